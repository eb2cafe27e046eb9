using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>
/// The feed's vertical swipe container: three video slots stacked (last above, current in the middle,
/// next below). A drag moves the stack with an amplified finger movement; as soon as another slot
/// comes nearest the centre, or the finger lifts, the stack glides for 800 ms until the nearest slot
/// is centred, the slots change roles, an event tells which way the user went, and the new current
/// slot plays.
/// </summary>
public class DrageChangeVideoPlane : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const double GlideMilliseconds = 800;

    public Canvas? mCanvas;
    /// <summary>0 the last slot, 1 the current slot, 2 the next slot; the members change places after every swipe.</summary>
    public List<RectTransform> videoRect = new();
    public RectTransform? normalCenterObj;
    public RectTransform? NormalRU;
    public RectTransform? NormalLD;
    public float NW;
    public float NH;
    public event Action<VideoInfo?, OtherUserInfo?>? ToNextVideo;
    public event Action<VideoInfo?, OtherUserInfo?>? ToLastVideo;
    public bool canDrage = true;
    public bool isHaveBegin;
    public RectTransform? currentCenterRect;

    /// <summary>The current slot's player.</summary>
    public ShowVideoScript? CurrentVideoPlayer => videoRect.Count > 1 ? PlayerOf(videoRect[1]) : null;

    /// <summary>The player a slot carries (on the slot or its first child that has one).</summary>
    public static ShowVideoScript? PlayerOf(RectTransform? slot)
    {
        if (slot is null) return null;
        if (slot.Node.GetComponent<ShowVideoScript>() is { } own) return own;
        foreach (var child in slot.Node.Children)
            if (child.GetComponent<ShowVideoScript>() is { } player) return player;
        return null;
    }

    private ShowVideoScript? Slot(int index) => index < videoRect.Count ? PlayerOf(videoRect[index]) : null;

    /// <summary>Measures and places the slots two frames later, so a layout change before then counts.</summary>
    public void RestShowRect() => StartRoutine(WaitAndCalculation());

    private IEnumerator WaitAndCalculation()
    {
        yield return null;
        yield return null;
        if (NormalRU is null || NormalLD is null) yield break;
        var ru = NormalRU.LocalPosition;
        var ld = NormalLD.LocalPosition;
        NW = ru.X - ld.X;
        NH = ru.Y - ld.Y;
        foreach (var slot in videoRect) slot.SizeDelta = new Vector2(NW, NH);
        SetRectNormalPosion();
    }

    public void SetRectNormalPosion()
    {
        for (int i = 0; i < videoRect.Count && i < 3; i++)
            videoRect[i].AnchoredPosition = new Vector2(0, NH * (1 - i));
    }

    public void SetLastVideo(VideoInfo info) => Slot(0)?.SetValue(info);
    public void SetCurrentVideo(VideoInfo info) => Slot(1)?.SetValue(info);
    public void SetNextVideo(VideoInfo info) => Slot(2)?.SetValue(info);
    public void SetLastVideo(string url) => Slot(0)?.SetPlayVideoUrl(url, false);
    public void SetCurrentVideo(string url) => Slot(1)?.SetPlayVideoUrl(url, false);
    public void SetNextVideo(string url) => Slot(2)?.SetPlayVideoUrl(url, false);

    public void PlayCurrentVideo(string url) => Slot(1)?.SetPlayVideoUrl(url, true);
    public void PlayCurrentVideo() => Slot(1)?.PlayCurrentVideo();
    public void PauseCurrentVideo() => Slot(1)?.PausePlayVideo();
    public void StopCurrentVideo() => Slot(1)?.StopPlayVideo();

    public void ClearView()
    {
        foreach (var slot in videoRect) PlayerOf(slot)?.ClearView();
    }

    /// <summary>Every slot's player holds its video (none waits for, or failed, its details).</summary>
    public bool CheckReadyDrage() => videoRect.Count == 3 && videoRect.All(s => PlayerOf(s) is { isReadey: true });

    private float CenterY => normalCenterObj?.AnchoredPosition.Y ?? 0;

    /// <summary>The slot nearest the centre; the upper one on a tie.</summary>
    public RectTransform? GetCloseRect()
    {
        if (videoRect.Count == 0) return null;
        var candidate = videoRect[0];
        for (int i = 1; i < videoRect.Count; i++)
            if (MathF.Abs(CenterY - videoRect[i - 1].AnchoredPosition.Y) > MathF.Abs(CenterY - videoRect[i].AnchoredPosition.Y))
                candidate = videoRect[i];
        return candidate;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!CheckReadyDrage() || !canDrage) return;
        isHaveBegin = true;
        currentCenterRect = GetCloseRect();
        foreach (var slot in videoRect)
        {
            var player = PlayerOf(slot);
            player?.PausePlayVideo();
            player?.SetViewHind();
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isHaveBegin || !canDrage) return;
        var rect = Node.Rect;
        var previous = rect.InverseTransformPoint(eventData.Position - eventData.Delta);
        var current = rect.InverseTransformPoint(eventData.Position);
        MoveBy(current.Y - previous.Y);
    }

    /// <summary>One drag step of <paramref name="dy"/> local units: the slots move by it times the gain; a new nearest slot starts the glide.</summary>
    public void MoveBy(float dy)
    {
        if (!isHaveBegin || !canDrage) return;
        foreach (var slot in videoRect)
            slot.AnchoredPosition = new Vector2(slot.AnchoredPosition.X, slot.AnchoredPosition.Y + dy * Gain(dy));
        var nearest = GetCloseRect();
        if (nearest is not null && nearest != currentCenterRect) Glide(nearest);
    }

    /// <summary>2 for slow moves, up to 4 for fast ones.</summary>
    public static float Gain(float dy)
    {
        float a = MathF.Abs(dy);
        if (a <= 10) return 2;
        if (a < 30) return a / 10 + 1;
        return 4;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isHaveBegin || !canDrage) return;
        if (eventData.Cancelled) PutBack();
        else if (GetCloseRect() is { } nearest) Glide(nearest);
        else isHaveBegin = false;
    }

    /// <summary>
    /// A swipe cut short (the feed closed under the finger, the page lost it) chooses nothing: the slots
    /// go back as they stood, and the current video plays on only where the feed still shows.
    /// </summary>
    private void PutBack()
    {
        isHaveBegin = false;
        currentCenterRect = null;
        SetRectNormalPosion();
        foreach (var slot in videoRect) PlayerOf(slot)?.SetViewNormal();
        if (UiQuery.IsShown(Node)) PlayCurrentVideo();
    }

    private void Glide(RectTransform target)
    {
        currentCenterRect = null;
        isHaveBegin = false;
        StartRoutine(MoveRectToCenter(target));
    }

    private IEnumerator MoveRectToCenter(RectTransform target)
    {
        double start = AppLoop.Current.Time;
        canDrage = false;
        yield return null;
        while (true)
        {
            var offset = (normalCenterObj?.AnchoredPosition ?? Vector2.Zero) - target.AnchoredPosition;
            double t = (AppLoop.Current.Time - start) * 1000 / GlideMilliseconds;
            if (t >= 1) break;
            float f = (float)Math.Clamp(t, 0, 1);
            foreach (var slot in videoRect) slot.AnchoredPosition += f * offset;
            yield return null;
        }
        float dy = CenterY - target.AnchoredPosition.Y;
        foreach (var slot in videoRect)
        {
            slot.AnchoredPosition = new Vector2(slot.AnchoredPosition.X, slot.AnchoredPosition.Y + dy);
            PlayerOf(slot)?.SetViewNormal();
        }
        int index = videoRect.IndexOf(target);
        if (index == 2 || index == 0)
        {
            videoRect[index] = videoRect[1];
            videoRect[1] = target;
            SetRectNormalPosion();
            var player = PlayerOf(target);
            (index == 2 ? ToNextVideo : ToLastVideo)?.Invoke(player?.mVideoInfo, player?.UperInfo);
        }
        // The feed may have closed during the glide: it stopped its video then, which stays stopped.
        if (UiQuery.IsShown(Node)) PlayCurrentVideo();
        canDrage = true;
    }

    /// <summary>
    /// The plane in its node, which its owner has placed: the centre marker, the two corner markers of
    /// the area a slot covers (the node's own), and three slots (last, current, next), each with its video view.
    /// </summary>
    public void Layout()
    {
        normalCenterObj = Marker("VideoCenterMarker", new Vector2(0.5f, 0.5f));
        NormalRU = Marker("VideoRUMarker", Vector2.One);
        NormalLD = Marker("VideoLDMarker", Vector2.Zero);
        string[] names = ["LastVideoSlot", "CurrentVideoSlot", "NextVideoSlot"];
        videoRect.Clear();
        foreach (var name in names)
        {
            var slot = new Node(name, Node);
            UiKit.Place(slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
            UiKit.Holder(name + "View", slot).AddComponent<ShowVideoScript>();
            videoRect.Add(slot.Rect);
        }
    }

    private RectTransform Marker(string name, Vector2 anchor)
    {
        var node = new Node(name, Node);
        UiKit.Place(node, anchor, Vector2.Zero, Vector2.Zero);
        return node.Rect;
    }
}
