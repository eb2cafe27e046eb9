namespace Companion.Host.Devices;

/// <summary>
/// The messages of the microphone the page lends (<see cref="PageMicrophone"/>; what they share with
/// the camera's is <see cref="LendingMessages"/>'s). Host to page: a start,
/// {"type":"microphone","start":1,"on":true,"rate":16000}, and {"type":"microphone","start":1,"on":false}
/// to stop. Page to host, binary: the lent device's head, the sample rate (4 bytes), then mono
/// samples as signed 16-bit integers.
/// </summary>
public static class MicrophoneMessages
{
    public const string Type = "microphone";

    public const byte Kind = 3;

    /// <summary>Bytes before the samples of a microphone message.</summary>
    public const int Header = 12;

    /// <summary>Hear at that rate, answering with the start's number.</summary>
    public static byte[] On(uint start, int rate)
    {
        var m = LendingMessages.On(Type, start);
        m.Json.WriteNumber("rate", rate);
        return m.Done();
    }
}
