using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>
/// The avatar cropper: takes a photo or picks a gallery picture, lets the user move it under a square
/// mask with one finger and zoom it with two (never uncovering the mask), and hands the masked square,
/// read back from the screen and resized to 200 x 200, to the callback. The pop-up destroys itself
/// when it closes, with or without a result.
/// </summary>
public class SelectAndCutImgScript : PlaneBehaviour, IUpdate
{
    /// <summary>The mask's side in layout units.</summary>
    public const float cutNormalWH = 291;

    /// <summary>The side of the picture handed back.</summary>
    public const int ResultSide = 200;

    /// <summary>Files larger than this are refused without reading them.</summary>
    public const long MaxFileBytes = 50L * 1024 * 1024;

    /// <summary>Pictures are shrunk so their longer side is at most this, which is plenty under a 291 mask.</summary>
    public const int MaxPictureSide = 2048;

    public const string GalleryTitle = "选取一张图片";
    public const string GalleryMime = "image/*";

    public Node? SelectFromPlane;
    public Node? CutImgPlane;
    public Action<Texture2D>? CutImgDone;
    public bool isInCutState;
    public RawImage? showImg;
    // Nodes rather than their rectangles, so a copy of the pop-up points at its own.
    public Node? normalRect;
    public Node? showImgRU, showImgLD, maskRU, maskLD;
    public List<Node> maskImgobjs = new();
    public Canvas? mCanvas;
    public float doubleTouchDistance;
    public Vector2 oneTouchPosition;
    public float imgRatio = 1;

    /// <summary>The picture being cropped; owned here and released when the pop-up goes.</summary>
    private Texture2D? _picture;

    protected override void OnStart() => isInCutState = false;

    public void Open(Canvas? canvas, Action<Texture2D>? done)
    {
        mCanvas = canvas;
        CutImgDone = done;
        SelectFromPlane?.SetActive(true);
        CutImgPlane?.SetActive(false);
        isInCutState = false;
        Localise();
    }

    protected override void OnButton(Button button)
    {
        switch (button.Node.Name)
        {
            case "FormCameraButton": SelectFromCamera(); break;
            case "FormGalleryButton": SelectFromGallery(); break;
            case "CutUserIconDoneButton": CutPic(); break;
            case "CancelButton":
            case "CutUserIconCloseButton": Close(); break;
        }
    }

    /// <summary>The camera's photo; when it takes none (no camera, or it failed) the chooser says so and stays.</summary>
    public void SelectFromCamera() => DeviceServices.Camera.TakePhoto(path =>
    {
        if (string.IsNullOrEmpty(path) && !IsDestroyed) ShowMsgCanvasScript.ShowErrorOrMsg("NoPhotoTaken");
        GetPictureCallBack(path);
    });

    /// <summary>The gallery's pick; when it gives nothing (none there, or the pick was left) the chooser says so and stays.</summary>
    public void SelectFromGallery() => DeviceServices.Gallery.PickImage(GalleryTitle, GalleryMime, path =>
    {
        if (string.IsNullOrEmpty(path) && !IsDestroyed) ShowMsgCanvasScript.ShowErrorOrMsg("NoPicturePicked");
        GetPictureCallBack(path);
    });

    /// <summary>A picture arrived: cancelled, missing or unusable ones leave the source chooser showing.</summary>
    public void GetPictureCallBack(string path)
    {
        if (IsDestroyed || string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        var picture = LoadPicture(path);
        if (picture is null) return;
        CutImgPlane?.SetActive(true);
        SelectFromPlane?.SetActive(false);
        foreach (var mask in maskImgobjs) mask.SetActive(true);
        isInCutState = true;
        ShowImgOnCutPlane(picture);
    }

    /// <summary>The file's picture, shrunk to <see cref="MaxPictureSide"/>; null with the user told why.</summary>
    private static Texture2D? LoadPicture(string path)
    {
        byte[] bytes;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                ShowMsgCanvasScript.ShowErrorOrMsg("PictureTooLarge");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cropper: the picture file cannot be read ({e.GetType().Name}).");
            ShowMsgCanvasScript.ShowErrorOrMsg("PictureUnreadable");
            return null;
        }
        if (!ImageCodec.TryDecode(bytes, out var texture, out string error, out var failure, "CropPicture"))
        {
            Log.Warning("Cropper: " + error);
            ShowMsgCanvasScript.ShowErrorOrMsg(failure == ImageDecodeFailure.TooLarge ? "PictureTooLarge" : "PictureUnreadable");
            return null;
        }
        int longer = Math.Max(texture.Width, texture.Height);
        if (longer <= MaxPictureSide) return texture;
        float scale = (float)MaxPictureSide / longer;
        var shrunk = ImageCodec.Resize(texture, Math.Max(1, (int)MathF.Round(texture.Width * scale)), Math.Max(1, (int)MathF.Round(texture.Height * scale)), "CropPicture");
        texture.Destroy();
        return shrunk;
    }

    /// <summary>Shows the picture centred with its short side on the mask's.</summary>
    public void ShowImgOnCutPlane(Texture2D picture)
    {
        _picture?.Destroy();
        _picture = picture;
        imgRatio = (float)picture.Width / picture.Height;
        if (showImg is null) return;
        var rect = showImg.Node.Rect;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = imgRatio > 1 ? new Vector2(cutNormalWH * imgRatio, cutNormalWH) : new Vector2(cutNormalWH, cutNormalWH / imgRatio);
        showImg.Texture = picture;
        showImg.Color = Color.White;
        showImg.Node.SetActive(true);
    }

    public void Update()
    {
        if (!isInCutState || showImg is null) return;
        int count = Input.TouchCount;
        if (count >= 2) Pinch(Input.GetTouch(0), Input.GetTouch(1));
        else if (count == 1) Pan(Input.GetTouch(0));
    }

    private void Pinch(Touch t0, Touch t1)
    {
        if (t0.Phase == TouchPhase.Began || t1.Phase == TouchPhase.Began)
        {
            doubleTouchDistance = Vector2.Distance(t0.Position, t1.Position);
            return;
        }
        if (t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved)
        {
            float d = Vector2.Distance(t0.Position, t1.Position);
            float delta = d - doubleTouchDistance;
            doubleTouchDistance = d;
            Zoom(delta);
            return;
        }
        // One finger lifted: the pan goes on from the other without a jump.
        if (t0.Phase == TouchPhase.Ended)
        {
            doubleTouchDistance = 0;
            oneTouchPosition = t1.Position;
        }
        else if (t1.Phase == TouchPhase.Ended)
        {
            doubleTouchDistance = 0;
            oneTouchPosition = t0.Position;
        }
    }

    /// <summary>Grows or shrinks the picture by the change of finger distance; never below the mask.</summary>
    public void Zoom(float delta)
    {
        var rect = showImg!.Node.Rect;
        var size = rect.SizeDelta;
        bool wide = imgRatio > 1;
        Vector2 next;
        if (wide)
        {
            float h = size.Y + delta;
            if (delta <= 0 && h < cutNormalWH) return;
            next = new Vector2(h * imgRatio, h);
        }
        else
        {
            float w = size.X + delta;
            if (delta <= 0 && w < cutNormalWH) return;
            next = new Vector2(w, w / imgRatio);
        }
        rect.SizeDelta = next;
        if (delta <= 0) PullBack();
    }

    /// <summary>After zooming out, moves the picture back over any edge of the mask it left.</summary>
    private void PullBack()
    {
        var rect = showImg!.Node.Rect;
        Corners(out var ru, out var ld, out var mru, out var mld);
        if (ru.X < mru.X) rect.AnchoredPosition += new Vector2(mru.X - ru.X, 0);
        else if (ld.X > mld.X) rect.AnchoredPosition -= new Vector2(ld.X - mld.X, 0);
        if (ru.Y < mru.Y) rect.AnchoredPosition += new Vector2(0, mru.Y - ru.Y);
        else if (ld.Y > mld.Y) rect.AnchoredPosition -= new Vector2(0, ld.Y - mld.Y);
    }

    private void Pan(Touch t)
    {
        if (t.Phase == TouchPhase.Began)
        {
            oneTouchPosition = t.Position;
            return;
        }
        if (t.Phase != TouchPhase.Moved) return;
        var move = t.Position - oneTouchPosition;
        oneTouchPosition = t.Position;
        Move(move);
    }

    /// <summary>Moves the picture; each axis only where the mask stays covered.</summary>
    public void Move(Vector2 move)
    {
        var rect = showImg!.Node.Rect;
        Corners(out var ru, out var ld, out var mru, out var mld);
        if (ru.X + move.X >= mru.X && ld.X + move.X <= mld.X) rect.AnchoredPosition += new Vector2(move.X, 0);
        if (ru.Y + move.Y >= mru.Y && ld.Y + move.Y <= mld.Y) rect.AnchoredPosition += new Vector2(0, move.Y);
    }

    /// <summary>The picture's and the mask's corners in the reference rectangle's space.</summary>
    private void Corners(out Vector2 ru, out Vector2 ld, out Vector2 mru, out Vector2 mld)
    {
        Vector2 At(Node? marker)
        {
            if (marker is null) return Vector2.Zero;
            var screen = marker.Rect.TransformPoint(Vector2.Zero);
            return normalRect is null ? screen : normalRect.Rect.InverseTransformPoint(screen);
        }
        ru = At(showImgRU);
        ld = At(showImgLD);
        mru = At(maskRU);
        mld = At(maskLD);
    }

    /// <summary>Cuts the square under the mask out of the screen, without the mask's overlays.</summary>
    public void CutPic()
    {
        if (maskLD is null || maskRU is null || !isInCutState) return;
        var ld = maskLD.Rect.TransformPoint(Vector2.Zero);
        var ru = maskRU.Rect.TransformPoint(Vector2.Zero);
        var rect = new Companion.Platform.Ui.Rect(ld.X, ld.Y, ru.X - ld.X, ru.Y - ld.Y);
        foreach (var mask in maskImgobjs) mask.SetActive(false);
        StartRoutine(CutPicAndShow(rect));
    }

    private IEnumerator CutPicAndShow(Companion.Platform.Ui.Rect rect)
    {
        yield return Wait.EndOfFrame;
        int x = (int)MathF.Round(rect.X), y = (int)MathF.Round(rect.Y);
        int w = Math.Max(1, (int)MathF.Round(rect.Width)), h = Math.Max(1, (int)MathF.Round(rect.Height));
        Log.Info($"Cropper: cutting the {w}x{h} pixels at ({x}, {y}).");
        var screen = ScreenCapture.ReadPixels(x, y, w, h);
        var result = ViewTool.ResizeTexture(screen, ResultSide, ResultSide);
        screen.Destroy();
        result.Name = "CroppedAvatar";
        var done = CutImgDone;
        CutImgDone = null;
        done?.Invoke(result);
        Close();
    }

    public void Close()
    {
        SelectFromPlane?.SetActive(false);
        CutImgPlane?.SetActive(false);
        isInCutState = false;
        CutImgDone = null;
        Node.Destroy(Node);
    }

    protected override void OnDestroy()
    {
        CutImgDone = null;
        if (showImg is not null) showImg.Texture = null;
        _picture?.Destroy();
        _picture = null;
    }

    /// <summary>
    /// The pop-up's template: the source chooser (camera, gallery, cancel) and the crop panel: the
    /// picture under a 291 square mask framed by dimmed overlays, with close and done below.
    /// </summary>
    public static Node BuildTemplate(Node parent)
    {
        var root = UiKit.Layer("SelectAndCutImgPlane", parent, Palette.Dim);
        var cropper = root.AddComponent<SelectAndCutImgScript>();

        var from = UiKit.Box("SelectFromPlane", root, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 480));
        cropper.SelectFromPlane = from;
        cropper.Texts.Add(UiKit.PlacedLabel("SelectFromTitleText", from, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(1104, 96)));
        var camera = UiKit.Button("FormCameraButton", from, "FormCameraButtonText", primary: true, new Vector2(0.5f, 0.5f), new Vector2(-288, 0), new Vector2(480, 120));
        var gallery = UiKit.Button("FormGalleryButton", from, "FormGalleryButtonText", primary: true, new Vector2(0.5f, 0.5f), new Vector2(288, 0), new Vector2(480, 120));
        var cancel = UiKit.Button("CancelButton", from, "CancelButtonText", primary: false, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(480, 96));

        var cut = UiKit.Layer("CutImgPlane", root, Palette.Background);
        cropper.CutImgPlane = cut;
        cropper.normalRect = cut;
        var img = new Node("CutShowImg", cut);
        UiKit.Place(img, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(cutNormalWH, cutNormalWH));
        cropper.showImg = img.AddComponent<RawImage>();
        cropper.showImg.RaycastTarget = false;
        cropper.showImgRU = Marker("CutShowImgRU", img, Vector2.One);
        cropper.showImgLD = Marker("CutShowImgLD", img, Vector2.Zero);

        var mask = new Node("CutMask", cut);
        UiKit.Place(mask, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(cutNormalWH, cutNormalWH));
        cropper.maskRU = Marker("CutMaskRU", mask, Vector2.One);
        cropper.maskLD = Marker("CutMaskLD", mask, Vector2.Zero);
        // The overlays dim everything around the mask and frame it; they are hidden for the read-back.
        float half = cutNormalWH / 2;
        cropper.maskImgobjs.Add(Overlay("CutMaskTop", cut, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, half), Vector2.Zero));
        cropper.maskImgobjs.Add(Overlay("CutMaskBottom", cut, Vector2.Zero, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, -half)));
        cropper.maskImgobjs.Add(Overlay("CutMaskLeft", cut, new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -half), new Vector2(-half, half)));
        cropper.maskImgobjs.Add(Overlay("CutMaskRight", cut, new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(half, -half), new Vector2(0, half)));

        // The square stays; the picture under it moves and sizes.
        cropper.Texts.Add(UiKit.PlacedLabel("CutImgTipText", cut, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -UiKit.TopBarHeight), new Vector2(1400, 96)));
        var close = UiKit.Button("CutUserIconCloseButton", cut, "CutUserIconCloseButtonText", primary: false, new Vector2(0.5f, 0), new Vector2(-288, 96), new Vector2(480, 96));
        var done = UiKit.Button("CutUserIconDoneButton", cut, "CutUserIconDoneButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(288, 96), new Vector2(480, 96));
        cut.SetActive(false);

        foreach (var b in new[] { camera, gallery, cancel, close, done })
        {
            cropper.Buttons.Add(b);
            cropper.Texts.Add(b.Caption);
        }
        return root;
    }

    private static Node Marker(string name, Node parent, Vector2 corner)
    {
        var marker = new Node(name, parent);
        marker.Rect.AnchorMin = marker.Rect.AnchorMax = corner;
        marker.Rect.SizeDelta = Vector2.Zero;
        marker.Rect.AnchoredPosition = Vector2.Zero;
        return marker;
    }

    /// <summary>A dimming band between two anchors, its edges offset from them.</summary>
    private static Node Overlay(string name, Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var node = new Node(name, parent);
        node.Rect.AnchorMin = anchorMin;
        node.Rect.AnchorMax = anchorMax;
        node.Rect.Pivot = new Vector2(0.5f, 0.5f);
        node.Rect.SizeDelta = offsetMax - offsetMin;
        node.Rect.AnchoredPosition = (offsetMin + offsetMax) / 2;
        var image = node.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0.6f);
        image.RaycastTarget = false;
        return node;
    }
}
