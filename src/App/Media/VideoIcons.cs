using Companion.Platform.Media;
using Companion.Platform.Ui;

namespace Companion.Media;

/// <summary>The small pictures the video views draw, from the shared icon set, in the text colour.</summary>
internal static class VideoIcons
{
    public static Texture2D Play() => Draw(Icons.Play, "VideoPlayIcon");

    public static Texture2D Pause() => Draw(Icons.Pause, "VideoPauseIcon");

    /// <summary>An arrow turning back: the video has ended, play it again.</summary>
    public static Texture2D Replay() => Draw(Icons.Replay, "VideoReplayIcon");

    /// <summary>A heart, filled (liked) or as an outline (not liked).</summary>
    public static Texture2D Heart(bool filled) => filled ? Draw(Icons.Heart, "VideoLikedIcon") : Draw(Icons.HeartOutline, "VideoLikeIcon");

    /// <summary>A speech bubble, for the replies.</summary>
    public static Texture2D Bubble() => Draw(Icons.Comment, "VideoReplyIcon");

    /// <summary>A ring with a gap, so that its turning shows.</summary>
    public static Texture2D Ring() => Draw(Icons.Spinner, "LoadSpinnerIcon");

    public static Texture2D FullScreen() => Draw(Icons.FullScreen, "VideoFullIcon");

    public static Texture2D NormalScreen() => Draw(Icons.NormalScreen, "VideoNormalIcon");

    /// <summary>A flame, for a hot tag; white, for the image to tint.</summary>
    public static Texture2D Flame() => Icons.Flame.ToTexture(name: "HotTagIcon");

    /// <summary>The robot on a dark round tile: the video comes with an action for the robot.</summary>
    public static Texture2D ActionMark() => Icons.Robot.OnTile(Palette.Dim, Palette.Accent).ToTexture(name: "HaveActionFileIcon");

    /// <summary>A posed action: a figure of head, body and limbs.</summary>
    public static Texture2D ManualAction() => Draw(Icons.Figure, "ManualActionIcon");

    /// <summary>A block program: four blocks.</summary>
    public static Texture2D BlockAction() => Draw(Icons.Blocks, "BlockActionIcon");

    private static Texture2D Draw(VectorIcon icon, string name) => icon.Tinted(Palette.Text).ToTexture(name: name);
}
