using Companion.Platform.Device;

namespace Companion.Foundation;

/// <summary>Audio routing of the iPhone build.</summary>
public static class iPhoneSpeaker
{
    /// <summary>On iPhone routes audio output to the loudspeaker; elsewhere it does nothing.</summary>
    public static void ForceToSpeaker()
    {
        if (DeviceServices.Platform == PlatformKind.IPhone) DeviceServices.SpeakerRoute = SpeakerRoute.Loudspeaker;
    }
}
