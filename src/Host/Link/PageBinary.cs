using System.Buffers.Binary;

namespace Companion.Host.Link;

/// <summary>
/// The binary messages of the page's socket (the text ones are <see cref="PageText"/>'s). Each starts with a kind byte,
/// and what follows is the kind's own header and body, numbers little-endian, so new kinds join
/// without changing the ones there are. A kind a side does not know is dropped with a log line.
/// </summary>
public static class PageBinary
{
    /// <summary>
    /// Host to page, the app's sound: kind, channels (1 byte), 2 bytes 0, the sample rate (4 bytes),
    /// the block's number (4 bytes), then the interleaved samples as signed 16-bit integers.
    /// </summary>
    public const byte Sound = 1;

    /// <summary>Bytes before the samples of a sound message.</summary>
    public const int SoundHeader = 12;

    /// <summary>
    /// Page to host, the browser's camera: kind, what (1 byte, a <see cref="DeviceAnswer"/>), 2 bytes 0,
    /// the start it answers (4 bytes, the number the host's start message gave), the picture's capture
    /// time in milliseconds since the page's camera began (8 bytes, a double), then a picture's JPEG.
    /// </summary>
    public const byte Camera = 2;

    /// <summary>Bytes before the JPEG of a camera message.</summary>
    public const int CameraHeader = 16;

    /// <summary>The largest JPEG a camera message carries; the page lowers its quality to stay below.</summary>
    public const int MaxCameraPictureBytes = 256 * 1024;

    /// <summary>The largest binary message a page sends: a camera picture with its header.</summary>
    public const int MaxMessageBytes = CameraHeader + MaxCameraPictureBytes;

    /// <summary>
    /// Page to host, the browser's microphone: kind, what (1 byte, a <see cref="DeviceAnswer"/>), 2 bytes
    /// 0, the start it answers (4 bytes), the sample rate (4 bytes), then mono samples as signed 16-bit integers.
    /// </summary>
    public const byte Microphone = 3;

    /// <summary>Bytes before the samples of a microphone message.</summary>
    public const int MicrophoneHeader = 12;

    /// <summary>
    /// Host to page, a filmed texture's picture (<see cref="FilmedPictures"/>): kind, 3 bytes 0, the
    /// texture's id (4 bytes), its version (4 bytes), its width and height (4 bytes each), then the
    /// picture as a JPEG of that size.
    /// </summary>
    public const byte Picture = 4;

    /// <summary>Bytes before the JPEG of a picture message.</summary>
    public const int PictureHeader = 20;

    /// <summary>
    /// The head of a message of a device the page lends (a camera or microphone message, its kind byte
    /// first), whose kind's header is <paramref name="header"/> bytes: what it says and the start it
    /// answers. False with <paramref name="fault"/>, naming the <paramref name="kind"/>, when it is
    /// shorter than its header or says nothing known up to <paramref name="most"/> (what a device that
    /// shows the user nothing may say ends at <see cref="DeviceAnswer.Failed"/>).
    /// </summary>
    public static bool TryReadCaptureHead(ReadOnlySpan<byte> message, int header, string kind, out DeviceAnswer what, out uint start, out string fault, DeviceAnswer most = DeviceAnswer.Failed)
    {
        what = DeviceAnswer.Failed;
        start = 0;
        if (message.Length < header)
        {
            fault = $"a {kind} message of {message.Length} bytes, shorter than its header";
            return false;
        }
        if (message[1] > (byte)most)
        {
            fault = $"a {kind} message saying {message[1]}, which means nothing";
            return false;
        }
        what = (DeviceAnswer)message[1];
        start = BinaryPrimitives.ReadUInt32LittleEndian(message[4..]);
        fault = "";
        return true;
    }

    /// <summary>The head of a picture message for a texture's pixels, written into <paramref name="message"/>, which the pixels then follow.</summary>
    public static void WritePictureHead(Span<byte> message, int texture, int version, int width, int height)
    {
        message[..PictureHeader].Clear();
        message[0] = Picture;
        BinaryPrimitives.WriteInt32LittleEndian(message[4..], texture);
        BinaryPrimitives.WriteInt32LittleEndian(message[8..], version);
        BinaryPrimitives.WriteInt32LittleEndian(message[12..], width);
        BinaryPrimitives.WriteInt32LittleEndian(message[16..], height);
    }

    /// <summary>A sound message of one mixed block (samples from -1 to 1, interleaved).</summary>
    public static byte[] SoundMessage(ReadOnlySpan<float> samples, int channels, int rate, uint number)
    {
        var message = new byte[SoundHeader + samples.Length * 2];
        message[0] = Sound;
        message[1] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(8), number);
        var body = message.AsSpan(SoundHeader);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsNaN(samples[i]) ? 0 : Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], (short)Math.Round(v * short.MaxValue));
        }
        return message;
    }
}

/// <summary>What a page's camera or microphone message says: data, or why there is none.</summary>
public enum DeviceAnswer : byte
{
    /// <summary>A picture or a block of samples.</summary>
    Data = 0,

    /// <summary>The user (or the browser's policy) refused the device.</summary>
    Refused = 1,

    /// <summary>The browser has no such device.</summary>
    Missing = 2,

    /// <summary>The device would not start, or stopped by itself (unplugged, taken by another program).</summary>
    Failed = 3,

    /// <summary>The user closed what the page showed for the ask (a photo's viewfinder) without taking anything.</summary>
    Cancelled = 4,

    /// <summary>The page shows what the ask needs the user for (a photo's viewfinder): from now on it waits for the user.</summary>
    Shown = 5,
}
