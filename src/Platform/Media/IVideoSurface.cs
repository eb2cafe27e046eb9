namespace Companion.Platform.Media;

/// <summary>
/// What shows a video player's pictures (the UI's raw image), knowing the player it shows: the player
/// sets it through <see cref="VideoPlayer.TargetImage"/>, so the media know nothing of the UI.
/// </summary>
public interface IVideoSurface
{
    /// <summary>The video player whose pictures this shows; null when none.</summary>
    VideoPlayer? Video { get; internal set; }
}
