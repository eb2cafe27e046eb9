using System.Globalization;
using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>One row of a level's ranking: avatar, place, name and time.</summary>
public class OneRankingRectScript : Behaviour
{
    public RawImage? IconImg;
    public Text? IndexText;
    public Text? UserNameText;
    public Text? TimeText;
    public Texture2D? mTexture2D;

    public static readonly Vector2 IconSize = new(56, 56);

    private Routine? _download;

    public void SetIcon(Texture2D? iconsprite)
    {
        if (IconImg is not null) IconImg.Texture = iconsprite;
    }

    /// <summary>The default avatar now; the one at the address once it has come.</summary>
    public void SetIcon(string? url)
    {
        SetIcon(Reach.Profile.PresetAvatar);
        StopRoutine(_download);
        _download = null;
        if (string.IsNullOrEmpty(url)) return;
        if (!WebAddress.IsWeb(url))
        {
            Log.Warning("Ranking: an avatar address that is not http or https is not fetched.");
            return;
        }
        _download = StartRoutine(HalvexClientNetBase.ConnectAndWait(url, null, null, GetCoverResult));
    }

    public void GetCoverResult(RawReply? download)
    {
        _download = null;
        if (download is null || download.data.Length == 0) return;
        PictureDecode.Show(this, ref _download, download.data, IconSize, "RankingAvatar", "Ranking: an avatar", picture =>
        {
            mTexture2D?.Destroy();
            mTexture2D = picture;
            SetIcon(picture);
        });
    }

    public void SetUserName(string? name)
    {
        if (UserNameText is not null) UiKit.OneLine(UserNameText, name ?? "");
    }

    public void SetIndex(string? index)
    {
        if (IndexText is not null) IndexText.Value = index ?? "";
        _unranked?.Node.SetActive(false);
    }

    /// <summary>The note under the own row when the ranking holds no time of the user's; made the first time it is needed.</summary>
    private Text? _unranked;

    /// <summary>
    /// The own row of a user the ranking holds no time of (only a three-star run's time is kept): a dash
    /// for the place and, under the row, why.
    /// </summary>
    public void SetUnranked()
    {
        if (IndexText is not null) IndexText.Value = "–";
        _unranked ??= UiKit.PlacedLabel("UnrankedText", Node, 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, -4 - 16), new Vector2(Node.Rect.Size.X, 32), Palette.TextSecondary);
        _unranked.Value = I18nTextDatas.GetTextStr("UnrankedText");
        _unranked.Node.SetActive(true);
    }

    public void SetTimeText(int time)
    {
        if (TimeText is not null) TimeText.Value = TimeString(time);
    }

    /// <summary>Minutes, seconds and milliseconds: "mm:ss:fff'".</summary>
    public static string TimeString(int time)
    {
        int minutes = time / 60000;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:000}'", minutes, time / 1000 - 60 * minutes, time % 1000);
    }

    protected override void OnDestroy()
    {
        mTexture2D?.Destroy();
        mTexture2D = null;
    }

    /// <summary>The time's box: its width, and the room right of it to the row's side.</summary>
    public const float TimeWidth = 200, TimeRight = 16;

    /// <summary>A row: avatar at the left, place, name, time at the right.</summary>
    public static OneRankingRectScript Build(string name, Node parent, Vector2 at, float width)
    {
        var row = UiKit.Box(name, parent, Palette.Raised, new Vector2(0.5f, 1), at, new Vector2(width, 72));
        row.GetComponent<Image>()!.RaycastTarget = false;
        var script = row.AddComponent<OneRankingRectScript>();
        script.IndexText = UiKit.PlacedLabel("IndexText", row, 28, TextAnchor.MiddleCenter, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(64, 72));
        var icon = new Node("IconImg", row);
        UiKit.Place(icon, new Vector2(0, 0.5f), new Vector2(112, 0), IconSize);
        script.IconImg = icon.AddComponent<RawImage>();
        script.IconImg.RaycastTarget = false;
        script.UserNameText = UiKit.PlacedLabel("UserNameText", row, 28, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(160 + (width - 400) / 2, 0), new Vector2(width - 400, 72));
        script.TimeText = UiKit.PlacedLabel("TimeText", row, 28, TextAnchor.MiddleRight, new Vector2(1, 0.5f), new Vector2(-TimeRight - TimeWidth / 2, 0), new Vector2(TimeWidth, 72));
        return script;
    }
}
