using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>
/// A pose slot: the thumbnail of one pose and its joint values, with marks for clear, lock, highlight,
/// error and data. Its state is the visibility of the thumbnail and the marks. The slot owns its thumbnail.
/// </summary>
public class OneManualActionRectScript : Behaviour
{
    public const int ThumbnailSize = 100;
    public const int JointCount = 24;

    public Button? mButton;
    public RawImage? saveAndShowImg;
    public Node? ClearIconObj;
    public Node? LockIconObj;
    public Node? HLIconObj;

    /// <summary>The frame round the slot whose pose is playing.</summary>
    public Node? RunningMark;
    public Node? ErrorIconObj;
    public Node? ShowDataIconObj;
    public Texture2D? mTexture2D;
    public int[] mData = new int[JointCount];

    /// <summary>
    /// The picture bytes saving gives: the PNG of the thumbnail, made once when the pose is captured or
    /// kept from the file it came from, or bytes that did not decode, kept so that saving loses nothing.
    /// </summary>
    private byte[] _png = [];

    /// <summary>The thumbnail's version that <see cref="_png"/> shows; a texture drawn into since is encoded again.</summary>
    private int _pngVersion;

    public bool IsHaveData => Shown(saveAndShowImg?.Node);
    public bool CanDelete => Shown(ClearIconObj);
    public bool IsLock => Shown(LockIconObj);
    public bool IsHL => Shown(HLIconObj);
    public bool IsError => Shown(ErrorIconObj);

    private static bool Shown(Node? node) => node is { ActiveSelf: true };

    public void AddClickListener(Action handler) => mButton?.OnClick.AddListener(handler);

    /// <summary>A pose captured now: the thumbnail is a 100 × 100 copy of the snapshot, which is released.</summary>
    public void SetValueData(Texture2D snapshot, int[] pose)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ReleaseThumbnail();
        mTexture2D = ScaleTexture(snapshot, ThumbnailSize, ThumbnailSize);
        snapshot.Destroy();
        _png = ImageCodec.EncodePng(mTexture2D);
        _pngVersion = mTexture2D.Version;
        ShowPose(pose);
    }

    /// <summary>A stored pose: the thumbnail decoded from PNG bytes, at most 100 × 100.</summary>
    public void SetValueData(byte[] png, int[] pose) => SetValueData(PrepareThumbnail(png), pose);

    /// <summary>A stored pose whose thumbnail <see cref="PrepareThumbnail"/> made (off the loop, for a large file).</summary>
    public void SetValueData(Thumbnail thumbnail, int[] pose)
    {
        ReleaseThumbnail();
        // Without a picture the slot shows the surface colour; the bytes go back into the file unchanged.
        mTexture2D = thumbnail.Picture;
        _png = thumbnail.Png;
        _pngVersion = mTexture2D?.Version ?? 0;
        ShowPose(pose);
    }

    /// <summary>A decoded thumbnail (null when the bytes hold none) and the bytes saving gives for it.</summary>
    public readonly record struct Thumbnail(Texture2D? Picture, byte[] Png);

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The thumbnail in the bytes, scaled to 100 × 100 when it is larger, so a file from elsewhere cannot
    /// make a slot hold a huge picture (nor save one back); no picture (logged) when the bytes hold none
    /// the decoder takes. Touches no scene object, so it may run off the main thread.
    /// </summary>
    public static Thumbnail PrepareThumbnail(byte[]? png)
    {
        png ??= [];
        string error = "no picture";
        if (png.Length == 0 || !ImageCodec.TryDecode(png, out var picture, out error, "PoseThumbnail"))
        {
            Log.Warning($"Pose slot: the thumbnail does not decode: {error}");
            return new Thumbnail(null, png);
        }
        if (picture.Width <= ThumbnailSize && picture.Height <= ThumbnailSize)
            return new Thumbnail(picture, png.AsSpan().StartsWith(PngSignature) ? png : ImageCodec.EncodePng(picture));
        var scaled = ImageCodec.Resize(picture, ThumbnailSize, ThumbnailSize);
        picture.Destroy();
        return new Thumbnail(scaled, ImageCodec.EncodePng(scaled));
    }

    public void SetValueData(ManualACData data) => SetValueData(data.PicData, data.JointData);

    private void ShowPose(int[] pose)
    {
        if (saveAndShowImg is not null)
        {
            saveAndShowImg.Texture = mTexture2D;
            saveAndShowImg.Node.SetActive(true);
        }
        mData = (int[])(pose ?? []).Clone();
        ClearIconObj?.SetActive(false);
    }

    /// <summary>A new record of a copy of the pose and the PNG of the thumbnail (the slot never changes those bytes).</summary>
    public ManualACData GetSaveData()
    {
        if (mTexture2D is { IsDestroyed: false } t && t.Version != _pngVersion)
        {
            _png = ImageCodec.EncodePng(t);
            _pngVersion = t.Version;
        }
        return new ManualACData(mData, _png);
    }

    /// <summary>Empties the slot; lock, highlight and data marks stay as they are.</summary>
    public void ClearData()
    {
        ReleaseThumbnail();
        saveAndShowImg?.Node.SetActive(false);
        ClearIconObj?.SetActive(false);
        ErrorIconObj?.SetActive(false);
        RunningMark?.SetActive(false);
        mData = new int[JointCount];
    }

    public void ShowClearIcon() => ClearIconObj?.SetActive(true);

    public void SetNormal()
    {
        ClearIconObj?.SetActive(false);
        RunningMark?.SetActive(false);
    }

    // A see-through picture reads as a slot that is off: the one playing is framed instead.
    public void OnRuning() => RunningMark?.SetActive(true);

    public void SetLock() => LockIconObj?.SetActive(true);
    public void SetUnLock() => LockIconObj?.SetActive(false);
    public void SetDataObj() => ShowDataIconObj?.SetActive(true);
    public void CloseDataObj() => ShowDataIconObj?.SetActive(false);
    public void SetHLAndRunAnim() => HLIconObj?.SetActive(true);
    public void CloseHLAnim() => HLIconObj?.SetActive(false);
    public void SetError() => ErrorIconObj?.SetActive(true);

    /// <summary>A new width × height picture, each pixel the bilinear sample of the source at (x / width, y / height).</summary>
    public static Texture2D ScaleTexture(Texture2D source, int width, int height) => ViewTool.ResizeTexture(source, width, height);

    private void ReleaseThumbnail()
    {
        mTexture2D?.Destroy();
        mTexture2D = null;
        _png = [];
        if (saveAndShowImg is not null) saveAndShowImg.Texture = null;
    }

    protected override void OnDestroy() => ReleaseThumbnail();

    /// <summary>A slot template (160 × 160, every mark hidden), kept inactive; the editors and lessons lay their own lists of it.</summary>
    public static Node BuildTemplate(string name, Node parent)
    {
        var node = UiKit.Box(name, parent, Palette.Surface, new Vector2(0, 1), Vector2.Zero, new Vector2(160, 160));
        var slot = node.AddComponent<OneManualActionRectScript>();
        slot.mButton = node.AddComponent<Button>();
        var picture = new Node("SaveAndShowImg", node);
        UiKit.Place(picture, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(144, 144));
        slot.saveAndShowImg = picture.AddComponent<RawImage>();
        slot.saveAndShowImg.RaycastTarget = false;
        picture.SetActive(false);
        Node Mark(string markName, VectorIcon icon, Color colour, Vector2 at)
        {
            var mark = UiKit.IconBox(markName, node, icon, new Vector2(0.5f, 0.5f), at, new Vector2(40, 40), colour);
            mark.GetComponent<Image>()!.RaycastTarget = false;
            mark.SetActive(false);
            return mark;
        }
        slot.ClearIconObj = Mark("ClearIconObj", Icons.Close, Palette.Danger, new Vector2(56, 56));
        slot.LockIconObj = Mark("LockIconObj", Icons.Lock, Palette.Warning, new Vector2(-56, 56));
        slot.ErrorIconObj = Mark("ErrorIconObj", Icons.Dot, Palette.Danger, new Vector2(-56, -56));
        slot.ShowDataIconObj = Mark("ShowDataIconObj", Icons.Dot, Palette.Accent, new Vector2(56, -56));
        slot.HLIconObj = UiKit.Box("HLIconObj", node, new Color(0.18f, 0.55f, 1f, 0.35f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
        slot.HLIconObj.GetComponent<Image>()!.RaycastTarget = false;
        slot.HLIconObj.SetActive(false);
        slot.RunningMark = UiKit.IconBox("RunningMark", node, Icons.Frame(160, 160, 0, 8), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160), Palette.Text);
        slot.RunningMark.GetComponent<Image>()!.RaycastTarget = false;
        slot.RunningMark.SetActive(false);
        node.SetActive(false);
        return node;
    }
}
