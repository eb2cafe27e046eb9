using Companion.Host.Link;

namespace Companion.Host.Devices;

/// <summary>
/// The messages of the camera the page lends (<see cref="PageCamera"/>; what they share with the
/// microphone's is <see cref="LendingMessages"/>'s). Host to page: a start,
/// {"type":"camera","start":1,"on":true,"width":640,"height":480,"rate":30,"texture":17,"send":0} (the
/// texture the pictures go into, which the page shows from its own camera where the screen shows it,
/// and the rate it sends pictures at after the first; with "photo":true, the page's viewfinder, which
/// sends one picture at its shutter), {"type":"cameraRate","start":1,"rate":30} as that rate changes,
/// and {"type":"camera","start":1,"on":false} to stop. Page to host, binary: the lent device's head,
/// then the picture's capture time in milliseconds since the page's camera began (8 bytes, a
/// double), then a picture's JPEG.
/// </summary>
public static class CameraMessages
{
    public const string Type = "camera";
    public const string RateType = "cameraRate";

    public const byte Kind = 2;

    /// <summary>Bytes before the JPEG of a camera message.</summary>
    public const int Header = 16;

    /// <summary>The largest JPEG a camera message carries; the page lowers its quality to stay below.</summary>
    public const int MaxPictureBytes = PageBinary.MaxMessageBytes - Header;

    /// <summary>
    /// Film at that size and rate for the texture, answering with the start's number: the first
    /// picture, then <paramref name="send"/> pictures a second (none while nothing uses them); for a
    /// <paramref name="photo"/>, show the camera's live picture with a shutter instead and send the one
    /// picture taken at it.
    /// </summary>
    public static byte[] On(uint start, int width, int height, double rate, int texture, double send, bool photo = false)
    {
        var m = LendingMessages.On(Type, start);
        m.Json.WriteNumber("width", width);
        m.Json.WriteNumber("height", height);
        m.Json.WriteNumber("rate", rate);
        m.Json.WriteNumber("texture", texture);
        m.Json.WriteNumber("send", send);
        if (photo) m.Json.WriteBoolean("photo", true);
        return m.Done();
    }

    /// <summary>Send the pictures of the camera's start of that number at this rate from now on (0: none).</summary>
    public static byte[] Rate(uint start, double rate)
    {
        var m = new PageWriting(RateType);
        m.Json.WriteNumber("start", start);
        m.Json.WriteNumber("rate", rate);
        return m.Done();
    }
}
