using Companion.Platform.Media;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>The small pictures of the audio chooser's buttons (play, stop, record idle and lit), in their colours.</summary>
internal static class AudioIcons
{
    public static Texture2D Play(Color c) => Icons.Play.Tinted(c).ToTexture(name: "PlayIcon");

    public static Texture2D Stop(Color c) => Icons.Stop.Tinted(c).ToTexture(name: "StopIcon");

    public static Texture2D Record(Color c, string name) => Icons.Record.Tinted(c).ToTexture(name: name);
}
