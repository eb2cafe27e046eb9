using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>The note in a downloading screen's top bar: "StartDownloading", shown while any of that screen's downloads runs.</summary>
public sealed class DownloadingNote
{
    private int _running;

    private DownloadingNote(Text text) => Text = text;

    public Text Text { get; }

    /// <summary>The note at the right of the bar, <paramref name="besideRight"/> left of the margin where the bar has buttons there; hidden at first.</summary>
    public static DownloadingNote Build(Node bar, float besideRight = 0)
    {
        var text = UiKit.PlacedLabel("DownloadingTip", bar, 24, TextAnchor.MiddleRight, new Vector2(1, 0.5f),
            new Vector2(-UiKit.Margin - besideRight - 180, 0), new Vector2(360, UiKit.TouchTarget), Palette.TextSecondary);
        text.Node.SetActive(false);
        return new DownloadingNote(text);
    }

    public void Began() => Show(++_running);

    public void Ended() => Show(--_running);

    private void Show(int running)
    {
        Text.Value = I18nTextDatas.GetTextStr("StartDownloading");
        Text.Node.SetActive(running > 0);
    }
}
