using System.Buffers.Binary;
using System.Text.Json;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Platform.Media;

namespace Companion.Host.Tests.Harness;

/// <summary>
/// A page as the host's parts see it, standing in for the browser: it joins the parts registered so
/// far as a page's socket does; what the host asked of it, and the camera's and microphone's messages,
/// built as the page builds them, handed in as its socket would.
/// </summary>
public sealed class FakePage
{
    private readonly List<JsonElement> _asked = new();
    private readonly PageLink _link;
    private readonly PageSessions _sessions;

    public FakePage(PageLink link)
    {
        _link = link;
        _sessions = link.Join();
    }

    /// <summary>The page's connection, as the parts know it.</summary>
    public PageConnection Link => _sessions.Page;

    /// <summary>Every message the host sent this page so far.</summary>
    public IReadOnlyList<JsonElement> Asked
    {
        get
        {
            while (Link.Outgoing.TryRead(out var message)) _asked.Add(JsonDocument.Parse(message).RootElement.Clone());
            return _asked;
        }
    }

    /// <summary>The last message of the type ("camera", "microphone"); null when none came.</summary>
    public JsonElement? Last(string type) => Asked.LastOrDefault(m => m.GetProperty("type").GetString() == type) is { ValueKind: JsonValueKind.Object } m ? m : null;

    /// <summary>Whether the last message of the type asks the device to run.</summary>
    public bool IsAsked(string type) => Last(type) is { } m && m.GetProperty("on").GetBoolean();

    /// <summary>The start the last message of the type named.</summary>
    public uint Start(string type) => Last(type)?.GetProperty("start").GetUInt32() ?? throw new InvalidOperationException($"No {type} message came.");

    public void Send(byte[] message) => _sessions.Take(message);

    /// <summary>A text message from the page, read as the page's socket reads it.</summary>
    public void Say(string json) => _sessions.Take(PageText.Read(System.Text.Encoding.UTF8.GetBytes(json), _sessions.Takes));

    /// <summary>Whether the page draws the filmed texture itself, as the page cameras registered say.</summary>
    public bool DrawsItself(Texture2D texture) => _link.Parts.OfType<PageCamera>().Any(camera => camera.Filming.DrawsItself(Link, texture));

    public void Picture(double timeMs, byte[] jpeg) => Send(CameraMessage(DeviceAnswer.Data, Start("camera"), timeMs, jpeg));

    public void Samples(ReadOnlySpan<short> samples) => Send(MicrophoneMessage(DeviceAnswer.Data, Start("microphone"), Last("microphone")!.Value.GetProperty("rate").GetInt32(), samples));

    public void Answer(string type, DeviceAnswer answer) => Send(type == "camera"
        ? CameraMessage(answer, Start(type), 0, [])
        : MicrophoneMessage(answer, Start(type), Last(type)!.Value.GetProperty("rate").GetInt32(), []));

    /// <summary>The page closes.</summary>
    public void Leave() => _sessions.Dispose();

    public static byte[] CameraMessage(DeviceAnswer what, uint start, double timeMs, ReadOnlySpan<byte> jpeg)
    {
        var message = new byte[CameraMessages.Header + jpeg.Length];
        message[0] = CameraMessages.Kind;
        message[1] = (byte)what;
        BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(4), start);
        BinaryPrimitives.WriteDoubleLittleEndian(message.AsSpan(8), timeMs);
        jpeg.CopyTo(message.AsSpan(CameraMessages.Header));
        return message;
    }

    public static byte[] MicrophoneMessage(DeviceAnswer what, uint start, int rate, ReadOnlySpan<short> samples)
    {
        var message = new byte[MicrophoneMessages.Header + samples.Length * 2];
        message[0] = MicrophoneMessages.Kind;
        message[1] = (byte)what;
        BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(4), start);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(8), rate);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(message.AsSpan(MicrophoneMessages.Header + i * 2), samples[i]);
        return message;
    }
}
