using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>One tutorial in the settings' grid: its cover and title. It owns its cover picture.</summary>
public class TutorialVideoRectScript : Behaviour
{
    public static readonly Vector2 Size = new(400, 420);
    public static readonly Vector2 CoverSize = new(Size.X - 16, 300);

    public Button? mButton;
    public RawImage? mImage;
    public Texture2D? mTexture2D;
    public Text? mText;
    public VideoInfo? mVideoInfo;

    private Routine? _coverRoutine;

    // The covers share one hold on the waiting panel and whichever comes first takes it down, so one
    // slow cover never keeps the settings covered.
    private static ShowMsgCanvasScript.Waiting? _coversWait;

    public static void ResetStatics() => _coversWait = null;

    private static void EndCoversWait()
    {
        _coversWait?.Close();
        _coversWait = null;
    }

    protected override void OnDestroy()
    {
        // A cover still on its way is dropped with the routine, and the covers' waiting panel with it.
        if (_coverRoutine is { IsDone: false }) EndCoversWait();
        StopAllRoutines();
        mTexture2D?.Destroy();
        mTexture2D = null;
    }

    public void AddBtnClickEvent(Action action) => mButton?.OnClick.AddListener(action);

    public void SetValue(VideoInfo record)
    {
        mVideoInfo = record;
        if (mText is not null) mText.Value = record.video_name ?? "";
        if (string.IsNullOrEmpty(record.cover_url)) return;
        CellPicture.Fetch(this, ref _coverRoutine, record.cover_url, GetCoverResult, "Tutorial: cover");
        // The waiting panel shows while the covers are on their way (not while they decode).
        var messages = ShowMsgCanvasScript.Instance;
        if (_coverRoutine is null || messages is null) return;
        if (_coversWait is not { IsOpen: true } || _coversWait.Screen != messages) _coversWait = messages.ShowWaiting();
    }

    public void GetCoverResult(RawReply? reply)
    {
        EndCoversWait();
        CellPicture.Take(this, ref _coverRoutine, reply, CoverSize, "TutorialCover", "Tutorial: the cover", texture =>
        {
            mTexture2D?.Destroy();
            mTexture2D = texture;
            if (mImage is null) return;
            mImage.Texture = texture;
            mImage.Color = Color.White;
        });
    }

    /// <summary>The item template: a card with the cover above and the title below.</summary>
    public static Node BuildTemplate(Node parent)
    {
        var node = new Node("OneTutorialVideo", parent);
        UiKit.Place(node, new Vector2(0, 1), Vector2.Zero, Size);
        node.AddComponent<Image>().Color = Palette.Surface;
        var item = node.AddComponent<TutorialVideoRectScript>();
        item.mButton = node.AddComponent<Button>();
        var cover = new Node("TutorialVideoCover", node);
        UiKit.Place(cover, new Vector2(0.5f, 1), new Vector2(0, -150 - 8), CoverSize);
        item.mImage = cover.AddComponent<RawImage>();
        item.mImage.Color = Palette.Raised;
        item.mImage.RaycastTarget = false;
        item.mText = UiKit.PlacedLabel("TutorialVideoName", node, 30, TextAnchor.MiddleLeft, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(Size.X - 32, 96));
        item.mText.RaycastTarget = false;
        return node;
    }
}
