using System.Buffers.Binary;
using Companion.Host.Link;

namespace Companion.Host.Devices;

/// <summary>
/// What the messages of a device the page lends share (<see cref="CameraMessages"/>, <see cref="MicrophoneMessages"/>).
/// Host to page, a start, {"type":"camera","start":1,"on":true,...} with the device's own members,
/// and a stop, {"type":"camera","start":1,"on":false}. Page to host, binary: kind, what (1 byte, a
/// <see cref="DeviceAnswer"/>), 2 bytes 0, the start it answers (4 bytes, the number the start gave),
/// then the device's own header and body.
/// </summary>
public static class LendingMessages
{
    /// <summary>A start of the device of that type, with the start's number, for its own members to follow.</summary>
    public static PageWriting On(string device, uint start) => Lending(device, start, on: true);

    /// <summary>Stop what the start of that number asked of the device of that type.</summary>
    public static byte[] Off(string device, uint start) => Lending(device, start, on: false).Done();

    /// <summary>
    /// The head of a message of a device the page lends, its kind byte first, whose kind's header is
    /// <paramref name="header"/> bytes: what it says and the start it answers. False with
    /// <paramref name="fault"/>, naming the <paramref name="kind"/>, when it is shorter than its header
    /// or says nothing known up to <paramref name="most"/> (what a device that shows the user nothing
    /// may say ends at <see cref="DeviceAnswer.Failed"/>).
    /// </summary>
    public static bool TryReadHead(ReadOnlySpan<byte> message, int header, string kind, out DeviceAnswer what, out uint start, out string fault, DeviceAnswer most = DeviceAnswer.Failed)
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

    private static PageWriting Lending(string device, uint start, bool on)
    {
        var m = new PageWriting(device);
        m.Json.WriteNumber("start", start);
        m.Json.WriteBoolean("on", on);
        return m;
    }
}
