namespace Companion.Platform.Device;

/// <summary>Which phone build the app behaves as; the app's platform branches read it.</summary>
public enum PlatformKind
{
    /// <summary>An Android phone.</summary>
    Android,
    /// <summary>An iPhone.</summary>
    IPhone,
    /// <summary>A desktop machine.</summary>
    Desktop,
}

/// <summary>Where audio output goes.</summary>
public enum SpeakerRoute
{
    /// <summary>Where the phone sends it by itself.</summary>
    Default,
    /// <summary>The loudspeaker.</summary>
    Loudspeaker,
}
