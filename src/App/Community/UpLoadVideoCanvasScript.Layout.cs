using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>The upload form's screen: the video at the left, title, tags, action file and post at the right; the choice and tag planes.</summary>
public partial class UpLoadVideoCanvasScript
{
    private const float ColumnWidth = 760;
    private const float RowHeight = 88;
    private const float TagGridWidth = 1100;

    private readonly List<Texture2D> _layoutTextures = new();

    public void Layout()
    {
        (mCanvas, var bar, var back, var title) = UiKit.Screen(Node, SortingOrder, ReturnButtonName, "UpLoadVideoCanvasTitleText");
        Buttons.Add(back);
        var texts = new List<Text> { title };

        UpLoadVideoPlane = UiKit.Holder("UpLoadVideoPlane", Node);
        // The video at the left: its preview, or the button that chooses one.
        var videoArea = UiKit.Box("UpLoadVideoArea", UpLoadVideoPlane, Palette.Surface, new Vector2(0, 0.5f), new Vector2(UiKit.Margin + 480, -60), new Vector2(960, 540));
        videoArea.AddComponent<RectMask>();
        ShowVideoPlane = UiKit.Holder("ShowVideoPlane", videoArea);
        var preview = UiKit.Holder("UpLoadPreviewVideo", ShowVideoPlane);
        mShowVideoScript = preview.AddComponent<ShowVideoScript>();
        var select = CaptionButton("OpenChooseVideoPlaneBtn", "SelectVideoButtonText", videoArea, true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 96), texts);
        SelectVideoBtnObj = select.Node;

        // Title, tags, the action file and the post button at the right.
        var column = UpLoadVideoPlane;
        float x = -UiKit.Margin - ColumnWidth / 2;
        float y = -UiKit.TopBarHeight - 48;
        texts.Add(UiKit.PlacedLabel("UpLoadVideoTitleTip", column, 30, TextAnchor.MiddleLeft, new Vector2(1, 1), new Vector2(x - 160, y), new Vector2(ColumnWidth - 320, 48), Palette.TextSecondary));
        // The title's length, and after it what it counts against: "11 of 60 characters".
        Number = UiKit.PlacedLabel("UpLoadVideoTitleNumber", column, 24, TextAnchor.MiddleRight, new Vector2(1, 1), new Vector2(-UiKit.Margin - 240 - 40, y), new Vector2(80, 48), Palette.TextSecondary);
        TitleLimit = UiKit.PlacedLabel("UpLoadVideoTitleLimit", column, 24, TextAnchor.MiddleLeft, new Vector2(1, 1), new Vector2(-UiKit.Margin - 116, y), new Vector2(232, 48), Palette.TextSecondary);
        y -= 24 + 16 + RowHeight / 2;
        VideoTitleInput = UiKit.Input("VideoTitleInput", column, new Vector2(1, 1), new Vector2(x, y), new Vector2(ColumnWidth, RowHeight));
        VideoTitleInput.CharacterLimit = 60;
        y -= RowHeight / 2 + 24 + 24;
        texts.Add(UiKit.PlacedLabel("UpLoadVideoTagTip", column, 30, TextAnchor.MiddleLeft, new Vector2(1, 1), new Vector2(x, y), new Vector2(ColumnWidth, 48), Palette.TextSecondary));
        y -= 24 + 16 + RowHeight / 2;
        const float confirmWidth = 224;
        VideoTagInput = UiKit.Input("VideoTagInput", column, new Vector2(1, 1), new Vector2(-UiKit.Margin - ColumnWidth + (ColumnWidth - confirmWidth - 16) / 2, y), new Vector2(ColumnWidth - confirmWidth - 16, RowHeight));
        VideoTagInput.CharacterLimit = 20;
        CaptionButton("TagConfirmButton", "TagConfirmButtonText", column, false, new Vector2(1, 1), new Vector2(-UiKit.Margin - confirmWidth / 2, y), new Vector2(confirmWidth, RowHeight), texts);
        y -= RowHeight + 16;
        CaptionButton("ChooseTagButton", "ChooseTagButtonText", column, false, new Vector2(1, 1), new Vector2(x, y), new Vector2(ColumnWidth, RowHeight), texts);
        y -= RowHeight / 2 + 24 + 24;
        texts.Add(UiKit.PlacedLabel("UpLoadVideoActionTip", column, 30, TextAnchor.MiddleLeft, new Vector2(1, 1), new Vector2(x, y), new Vector2(ColumnWidth, 48), Palette.TextSecondary));
        y -= 24 + 16 + RowHeight / 2;
        var action = UiKit.Box("ChooseActionButton", column, Palette.Surface, new Vector2(1, 1), new Vector2(x, y), new Vector2(ColumnWidth, RowHeight));
        Buttons.Add(action.AddComponent<Button>());
        ChooseActionBtnNormalIcon = UiKit.Holder("ChooseActionBtnNormalIcon", action);
        UiKit.Place(ChooseActionBtnNormalIcon, new Vector2(0, 0.5f), new Vector2(ColumnWidth / 2, 0), new Vector2(ColumnWidth - 48, RowHeight));
        var none = UiKit.Label("ChooseActionButtonText", ChooseActionBtnNormalIcon, 30, TextAnchor.MiddleCenter, Palette.Primary);
        none.RaycastTarget = false;
        texts.Add(none);
        // The icon in its own colours (the text colour), which read on the button's surface.
        var icon = UiKit.Box("ActionIconImg", action, Color.White, new Vector2(0, 0.5f), new Vector2(24 + 32, 0), new Vector2(64, 64));
        ActionIconImg = icon.GetComponent<Image>();
        ActionIconImg!.RaycastTarget = false;
        ManualActionTexture2D = Own(VideoIcons.ManualAction());
        VisualActionTexture2D = Own(VideoIcons.BlockAction());
        ChooseActionNameText = UiKit.PlacedLabel("ChooseActionNameText", action, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(104 + 320, 0), new Vector2(640, RowHeight));
        ChooseActionNameText.RaycastTarget = false;
        CaptionButton("PostButton", "PostButtonText", column, true, new Vector2(1, 0), new Vector2(x, UiKit.Margin + RowHeight / 2), new Vector2(ColumnWidth, RowHeight), texts);

        LayoutChooseVideoPlane(texts);
        LayoutChooseTagPlane(texts);
        bar.SetAsLastSibling();
        Texts = texts;
    }

    private void LayoutChooseVideoPlane(List<Text> texts)
    {
        var (dim, panel) = UiKit.Panel("ChooseVideoPlane", Node, new Vector2(1000, 480));
        ChooseVideoPlane = dim;
        texts.Add(UiKit.PlacedLabel("ChooseVideoPlaneTitleText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(900, 64)));
        CaptionButton("SelectVideoFromCamera", "SelectVideoFromCameraText", panel, true, new Vector2(0.5f, 0.5f), new Vector2(-220, 0), new Vector2(400, 120), texts);
        CaptionButton("SelectVideoFromAlbum", "SelectVideoFromAlbumText", panel, true, new Vector2(0.5f, 0.5f), new Vector2(220, 0), new Vector2(400, 120), texts);
        CaptionButton("ChooseVideoPlaneCloseBtn", "ChooseVideoPlaneCloseBtnText", panel, false, new Vector2(0.5f, 0), new Vector2(0, 24 + 44), new Vector2(400, RowHeight), texts);
        dim.SetActive(false);
    }

    private void LayoutChooseTagPlane(List<Text> texts)
    {
        ChooseTagPlane = UiKit.Holder("ChooseTagPlane", Node);
        texts.Add(UiKit.PlacedLabel("ChooseTagPlaneTitleText", ChooseTagPlane, 36, TextAnchor.MiddleLeft, new Vector2(0.5f, 1), new Vector2(-TagGridWidth / 2 + 300, -UiKit.TopBarHeight - 72), new Vector2(600, 64)));
        CaptionButton("ChangeTagBtn", "ChangeTagBtnText", ChooseTagPlane, false, new Vector2(0.5f, 1), new Vector2(TagGridWidth / 2 - 160, -UiKit.TopBarHeight - 72), new Vector2(320, RowHeight), texts);

        var view = UiKit.Box("VideoTagRect", ChooseTagPlane, Palette.Background, new Vector2(0.5f, 1), new Vector2(0, -UiKit.TopBarHeight - 144 - 330), new Vector2(TagGridWidth, 660));
        view.AddComponent<RectMask>();
        var content = UiKit.Holder("VideoTagRectContent", view);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0, 1);
        content.Rect.AnchoredPosition = Vector2.Zero;
        content.Rect.SizeDelta = new Vector2(0, ShowRectMinHeight);
        VideoTagRect = view.AddComponent<ScrollRect>();
        VideoTagRect.Horizontal = false;
        VideoTagRect.Viewport = view.Rect;
        VideoTagRect.Content = content.Rect;
        var left = UiKit.Holder("RectLeftSide", view);
        UiKit.Place(left, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var right = UiKit.Holder("RectRightSide", view);
        UiKit.Place(right, new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero);
        RectLeftSide = left.Rect;
        RectRightSide = right.Rect;

        var templates = new Node("TagTemplates", Node);
        templates.SetActive(false);
        OneVideoTagRectPro = OneVideoTagRectScript.BuildTemplate(templates, OneVideoRectMinSize);
        ChooseTagPlane.SetActive(false);
    }

    private Button CaptionButton(string name, string captionName, Node parent, bool primary, Vector2 anchor, Vector2 position, Vector2 size, List<Text> texts)
    {
        var button = UiKit.Button(name, parent, captionName, primary, anchor, position, size);
        texts.Add(button.Caption);
        Buttons.Add(button);
        return button;
    }

    private Texture2D Own(Texture2D texture)
    {
        _layoutTextures.Add(texture);
        return texture;
    }

    private void DestroyLayoutTextures()
    {
        foreach (var texture in _layoutTextures) texture.Destroy();
        _layoutTextures.Clear();
    }
}
