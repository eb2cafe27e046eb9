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
    public Node? ErrorIconObj;
    public Node? ShowDataIconObj;
    public Texture2D? mTexture2D;
    public int[] mData = new int[JointCount];

    /// <summary>Picture bytes that did not decode, kept so that saving the slot again loses nothing.</summary>
    private byte[]? _undecodedPicture;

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
        ShowPose(pose);
    }

    /// <summary>A stored pose: the thumbnail decoded from PNG bytes.</summary>
    public void SetValueData(byte[] png, int[] pose)
    {
        ReleaseThumbnail();
        string error = "no picture";
        if (png is { Length: > 0 } && ImageCodec.TryDecode(png, out var picture, out error, "PoseThumbnail"))
            mTexture2D = picture;
        else
        {
            // The slot shows the surface colour; the bytes go back into the file unchanged.
            _undecodedPicture = png ?? [];
            Log.Warning($"Pose slot: the thumbnail does not decode: {error}.");
        }
        ShowPose(pose);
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

    /// <summary>A new record of a copy of the pose and the PNG of the thumbnail.</summary>
    public ManualACData GetSaveData()
    {
        byte[] png = mTexture2D is { IsDestroyed: false } t ? ImageCodec.EncodePng(t) : (byte[])(_undecodedPicture ?? []).Clone();
        return new ManualACData(mData, png);
    }

    /// <summary>Empties the slot; lock, highlight and data marks stay as they are.</summary>
    public void ClearData()
    {
        ReleaseThumbnail();
        saveAndShowImg?.Node.SetActive(false);
        ClearIconObj?.SetActive(false);
        ErrorIconObj?.SetActive(false);
        mData = new int[JointCount];
    }

    public void ShowClearIcon() => ClearIconObj?.SetActive(true);

    public void SetNormal()
    {
        ClearIconObj?.SetActive(false);
        if (saveAndShowImg is not null) saveAndShowImg.Color = new Color(1, 1, 1, 1);
    }

    public void OnRuning()
    {
        if (saveAndShowImg is not null) saveAndShowImg.Color = new Color(1, 1, 1, 0.5f);
    }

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
        _undecodedPicture = null;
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
        node.SetActive(false);
        return node;
    }
}
