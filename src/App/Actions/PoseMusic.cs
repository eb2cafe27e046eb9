using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>
/// The background music of the manual editor and the posing lesson: chosen in the audio chooser,
/// kept as the player's clip with its path (a recording) and key, named on the music panel, removed
/// again. It plays only with a playback of the poses.
/// </summary>
public sealed class PoseMusic
{
    public AudioSource? Player;
    public Button? ToGetBGMBtn;
    public Text? ToGetBGMBtnText;
    public Node? ShowBgmPlane;
    public Text? BgmNameText;
    public Button? DeleteBgmButton;

    /// <summary>The chosen recording's path; empty for built-in music or none.</summary>
    public string FilePath = "";

    /// <summary>The chosen music's key: the built-in clip's name or the recording's; empty when none.</summary>
    public string Key = "";

    /// <summary>The choose button at <paramref name="buttonAt"/>, and the music panel with its name and remove button at <paramref name="panelAt"/> (both top-left anchored).</summary>
    public static PoseMusic Build(Node root, AudioSource? player, Vector2 buttonAt, Vector2 panelAt)
    {
        var music = new PoseMusic { Player = player };
        (music.ToGetBGMBtn, music.ToGetBGMBtnText) = UiKit.Button("ToGetBGMBtn", root, "ToGetBGMBtnText", primary: false, new Vector2(0, 1), buttonAt, new Vector2(264, UiKit.TouchTarget));
        music.ShowBgmPlane = UiKit.Box("ShowBgmPlane", root, Palette.Surface, new Vector2(0, 1), panelAt, new Vector2(680, UiKit.TouchTarget));
        music.BgmNameText = UiKit.PlacedLabel("BgmNameText", music.ShowBgmPlane, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(24 + 272, 0), new Vector2(544, UiKit.TouchTarget));
        music.DeleteBgmButton = UiKit.Box("DeleteBgmButton", music.ShowBgmPlane, Palette.Danger, new Vector2(1, 0.5f), new Vector2(-UiKit.TouchTarget / 2, 0), UiKit.TouchSquare).AddComponent<Button>();
        UiKit.IconMark("DeleteBgmButtonMark", music.DeleteBgmButton.Node, Icons.Close).Color = Palette.TextOnFill;
        music.ShowBgmPlane.SetActive(false);
        return music;
    }

    /// <summary>Stops the player and opens the audio chooser with <paramref name="result"/>; <paramref name="screen"/> names the screen in the log.</summary>
    public void Choose(Action<AudioClip?, string, string> result, string screen)
    {
        Player?.Stop();
        if (ChooseAudioCanvasScript.Instance is { } chooser) chooser.Open(result);
        else Log.Warning(screen + ": no audio chooser in the scene.");
    }

    /// <summary>The chooser's result: the clip waits in the player, and the panel names it (a built-in clip by its language text).</summary>
    public void Take(AudioClip? clip, string path, string name)
    {
        path ??= "";
        name ??= "";
        if (Player is not null) Player.Clip = clip;
        FilePath = path;
        Key = name;
        Show(path.Length == 0 ? I18nTextDatas.GetTextStr(name) : name);
        Log.Info("选择音乐的路径" + path);
        Log.Info("选择音乐的名字" + name);
    }

    /// <summary>The player stopped and the music forgotten.</summary>
    public void Remove()
    {
        Player?.Stop();
        Forget();
    }

    /// <summary>No clip, path or key; the panel hidden.</summary>
    public void Forget()
    {
        if (Player is not null) Player.Clip = null;
        FilePath = "";
        Key = "";
        ShowBgmPlane?.SetActive(false);
    }

    /// <summary>The music panel shown with this name.</summary>
    public void Show(string shown)
    {
        ShowBgmPlane?.SetActive(true);
        // On one line beside its buttons: a long name (a recording's) is cut with "…".
        if (BgmNameText is not null) UiKit.OneLine(BgmNameText, shown);
    }
}
