namespace Companion.Platform.Device;

/// <summary>Which phone build the app behaves as; the app's platform branches read it.</summary>
public enum PlatformKind { Android, IPhone, Desktop }

/// <summary>Where audio output goes.</summary>
public enum SpeakerRoute { Default, Loudspeaker }
