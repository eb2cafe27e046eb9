using Companion.Platform.Bluetooth;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// What the app runs with, put in place at once before it starts: the phone's stand-ins (its gallery,
/// camera, microphone, video writer, and its ways to open an address and to share a text), the data
/// folder, the settings, the font texts are measured with, a tap on the mixed sound and the Bluetooth
/// LE central. The host and the tests' harness each say theirs as data and <see cref="Install"/> it;
/// whatever one leaves unset stays as <see cref="DeviceServices.ResetToDefaults"/> and the platform's
/// own defaults have it, so a new stand-in is added here once. Used from the main thread.
/// </summary>
public sealed class AppComposition
{
    /// <summary>The data folder; null keeps the platform's default (<see cref="PersistentData.DefaultPath"/>).</summary>
    public string? DataFolder { get; init; }

    /// <summary>The settings; null keeps those in place.</summary>
    public AppSettings? Settings { get; init; }

    /// <summary>The font file texts are measured with, now ("" the installed one); null leaves it to the first measure.</summary>
    public string? TextFont { get; init; }

    public IGallery? Gallery { get; init; }
    public ICamera? Camera { get; init; }
    public IMicrophone? Microphone { get; init; }

    /// <summary>Makes the MP4 writer of a recording; null keeps the encoder.</summary>
    public Func<Mp4WriterSettings, IMp4Writer>? Mp4Writer { get; init; }

    /// <summary>Shows an address the app opens (a browser, a store page); null shows none.</summary>
    public Action<string>? UrlLauncher { get; init; }

    /// <summary>Shows a text the app shares; null shows none.</summary>
    public Action<string>? ShareSheet { get; init; }

    /// <summary>Hears every block of the app's mixed sound (blocks, channels), on the audio thread.</summary>
    public Action<float[], int>? SoundTap { get; init; }

    /// <summary>Whether the sound is mixed on a thread of its own, as a phone plays it; without, nothing mixes it.</summary>
    public bool MixesSound { get; init; }

    /// <summary>The Bluetooth LE central; null keeps the one chosen (none: no robot link).</summary>
    public IBleCentral? Central { get; init; }

    public void Install()
    {
        if (DataFolder is not null) PersistentData.Path = DataFolder;
        if (Settings is not null) AppSettings.Current = Settings;
        if (TextFont is not null) TextMeasure.Use(TextFont);
        if (Gallery is not null) DeviceServices.Gallery = Gallery;
        if (Camera is not null) DeviceServices.Camera = Camera;
        if (Microphone is not null) DeviceServices.Microphone = Microphone;
        if (Mp4Writer is not null) DeviceServices.Mp4Writer = Mp4Writer;
        if (UrlLauncher is not null) DeviceServices.UrlLauncher = UrlLauncher;
        if (ShareSheet is not null) DeviceServices.ShareSheet = ShareSheet;
        if (SoundTap is not null) AudioOutput.AddFilter(SoundTap);
        if (MixesSound) AudioOutput.StartThread();
        if (Central is not null) BleCentral.Current = Central;
    }
}
