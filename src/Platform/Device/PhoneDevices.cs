using Companion.Platform.Media;

namespace Companion.Platform.Device;

/// <summary>
/// The phone's devices the app calls, each listed here once with its stand-in: the app reads them as
/// <see cref="DeviceServices"/>' entries, and a host or a test hands its own for some of them
/// (<c>new PhoneDevices { Camera = ... }</c>), the rest keeping their stand-ins. A new device is a
/// member here and its entry there.
/// </summary>
public sealed record PhoneDevices
{
    /// <summary>The picture and video gallery; the host points it at its folder, tests at a temporary one.</summary>
    public IGallery Gallery { get; init; } = new FolderGallery();

    /// <summary>The camera; stopped when the services are reset.</summary>
    public ICamera Camera { get; init; } = new GeneratedCamera();

    /// <summary>The phone's microphone.</summary>
    public IMicrophone Microphone { get; init; } = new StandInMicrophone();

    /// <summary>Makes the MP4 writer of a recording.</summary>
    public Func<Mp4WriterSettings, IMp4Writer> Mp4Writer { get; init; } = Mp4Writers.Create;

    /// <summary>The host's way to show an address (a browser, a store page); none by default.</summary>
    public Action<string>? UrlLauncher { get; init; }

    /// <summary>The host's way to show a shared text; none by default.</summary>
    public Action<string>? ShareSheet { get; init; }
}
