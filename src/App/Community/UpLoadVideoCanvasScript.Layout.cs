/*
 * Builds the upload form's node tree in code and fills the class's fields with the nodes, inputs
 * and labels. Layout makes the form first, then the tag plane and the video choice plane, both
 * hidden at the start, and raises the top bar above them. Captions are gathered in one list that
 * passes through the helpers and ends up in Texts, while buttons go into Buttons as they are made.
 * Textures created here are recorded through Own, and DestroyLayoutTextures releases them.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>The upload form's screen: the video at the left, title, tags, action file and post at the right; the choice and tag planes.</summary>
public partial class UpLoadVideoCanvasScript
{
    /// <summary>
    /// Width of the form's right-hand column; the title, tag and action rows are computed to fill
    /// exactly this.
    /// </summary>
    private const float ColumnWidth = 760;
    /// <summary>
    /// Width of the tag list; the plane's title and change button are aligned to its left and right
    /// edges.
    /// </summary>
    private const float TagGridWidth = 1100;

    /// <summary>
    /// Textures made by Layout, which this class must destroy itself.
    /// </summary>
    private readonly List<Texture2D> _layoutTextures = new();

    /// <summary>
    /// Run it once per screen: each call creates a full set of nodes and adds to Buttons again.
    /// Rows in the column take their places from successive form.Next calls, so the order of those
    /// calls is the order from top to bottom, and an added call shifts the rows after it.
    /// </summary>
    public void Layout()
    {
        (var bar, var back, var title) = UiKit.Screen(Node, ReturnButtonName, "UpLoadVideoCanvasTitleText");
        Buttons.Add(back);
        var texts = new List<Text> { title };

        UpLoadVideoPlane = UiKit.Holder("UpLoadVideoPlane", Node);
        // The video at the left: its preview, or the button that chooses one.
        var videoArea = UiKit.Box("UpLoadVideoArea", UpLoadVideoPlane, Palette.Surface, new Vector2(0, 0.5f), new Vector2(UiKit.Margin + 480, -60), new Vector2(960, 540));
        // Clips the preview to the 960 by 540 area, so a picture larger than that does not spill
        // over the form.
        videoArea.AddComponent<RectMask>();
        ShowVideoPlane = UiKit.Holder("ShowVideoPlane", videoArea);
        var preview = UiKit.Holder("UpLoadPreviewVideo", ShowVideoPlane);
        // ShowVideoScript builds its own player, picture and seek bar when it wakes without a
        // player, so nothing more is laid out here.
        mShowVideoScript = preview.AddComponent<ShowVideoScript>();
        var select = CaptionButton("OpenChooseVideoPlaneBtn", "SelectVideoButtonText", videoArea, true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 96), texts);
        SelectVideoBtnObj = select.Node;

        // Title, tags, the action file and the post button at the right.
        var column = UpLoadVideoPlane;
        // Centre of the column measured from the screen's right edge, which leaves the margin free
        // at its right.
        float x = -UiKit.Margin - ColumnWidth / 2;
        var form = UiKit.Column(new Vector2(1, 1), new Vector2(x, -UiKit.TopBarHeight - UiKit.Gap), UiKit.SmallGap);
        // The title's tip, its length and after it what it counts against: "11 of 60 characters".
        var heading = UiKit.RowLeftward(new Vector2(1, 1), new Vector2(-UiKit.Margin, form.Next(48).Y), 8);
        // The row runs from right to left, so the limit takes its place first, then the number,
        // then the tip. The first two use 232 + 8 + 80 = 320, which leaves 760 - 320 = 440 for the
        // tip, and that is why the tip asks for no gap.
        var limitAt = heading.Next(232);
        var numberAt = heading.Next(80);
        texts.Add(UiKit.PlacedLabel("UpLoadVideoTitleTip", column, 30, TextAnchor.MiddleLeft, heading.Anchor, heading.Next(ColumnWidth - 320, gap: 0), new Vector2(ColumnWidth - 320, 48), Palette.TextSecondary));
        Number = UiKit.PlacedLabel("UpLoadVideoTitleNumber", column, 24, TextAnchor.MiddleRight, heading.Anchor, numberAt, new Vector2(80, 48), Palette.TextSecondary);
        TitleLimit = UiKit.PlacedLabel("UpLoadVideoTitleLimit", column, 24, TextAnchor.MiddleLeft, heading.Anchor, limitAt, new Vector2(232, 48), Palette.TextSecondary);
        VideoTitleInput = UiKit.Input("VideoTitleInput", column, form.Anchor, form.Next(UiKit.TouchTarget), new Vector2(ColumnWidth, UiKit.TouchTarget));
        VideoTitleInput.CharacterLimit = 60;
        texts.Add(UiKit.PlacedLabel("UpLoadVideoTagTip", column, 30, TextAnchor.MiddleLeft, form.Anchor, form.Next(48, UiKit.Gap), new Vector2(ColumnWidth, 48), Palette.TextSecondary));
        // The tag's field and its confirm button side by side.
        const float confirmWidth = 224;
        var tagRow = UiKit.RowLeftward(form.Anchor, new Vector2(-UiKit.Margin, form.Next(UiKit.TouchTarget).Y), UiKit.SmallGap);
        // Taken before the field's place because the row runs leftward and the button belongs at
        // the right end.
        var confirmAt = tagRow.Next(confirmWidth);
        // Field, gap and button together fill the column's width.
        float fieldWidth = ColumnWidth - confirmWidth - UiKit.SmallGap;
        VideoTagInput = UiKit.Input("VideoTagInput", column, tagRow.Anchor, tagRow.Next(fieldWidth), new Vector2(fieldWidth, UiKit.TouchTarget));
        VideoTagInput.CharacterLimit = 20;
        CaptionButton("TagConfirmButton", "TagConfirmButtonText", column, false, tagRow.Anchor, confirmAt, new Vector2(confirmWidth, UiKit.TouchTarget), texts);
        CaptionButton("ChooseTagButton", "ChooseTagButtonText", column, false, form.Anchor, form.Next(UiKit.TouchTarget), new Vector2(ColumnWidth, UiKit.TouchTarget), texts);
        texts.Add(UiKit.PlacedLabel("UpLoadVideoActionTip", column, 30, TextAnchor.MiddleLeft, form.Anchor, form.Next(48, UiKit.Gap), new Vector2(ColumnWidth, 48), Palette.TextSecondary));
        var action = UiKit.Box("ChooseActionButton", column, Palette.Surface, form.Anchor, form.Next(UiKit.TouchTarget), new Vector2(ColumnWidth, UiKit.TouchTarget));
        Buttons.Add(action.AddComponent<Button>());
        ChooseActionBtnNormalIcon = UiKit.Holder("ChooseActionBtnNormalIcon", action);
        // Centred in the button at 380 and 712 wide, which leaves 24 free on each side.
        UiKit.Place(ChooseActionBtnNormalIcon, new Vector2(0, 0.5f), new Vector2(ColumnWidth / 2, 0), new Vector2(ColumnWidth - 48, UiKit.TouchTarget));
        var none = UiKit.Label("ChooseActionButtonText", ChooseActionBtnNormalIcon, 30, TextAnchor.MiddleCenter, Palette.Primary);
        // Labels and icon inside the action button ignore touches, so a tap on them still reaches
        // the button.
        none.RaycastTarget = false;
        texts.Add(none);
        // The icon in its own colours (the text colour), which read on the button's surface.
        var icon = UiKit.Box("ActionIconImg", action, Color.White, new Vector2(0, 0.5f), new Vector2(24 + 32, 0), new Vector2(64, 64));
        // The icon spans 24 to 88 from the button's left edge. The name beside it starts at 104
        // and ends at 744, 16 short of the right edge.
        ActionIconImg = icon.GetComponent<Image>();
        ActionIconImg!.RaycastTarget = false;
        ManualActionTexture2D = Own(VideoIcons.ManualAction());
        VisualActionTexture2D = Own(VideoIcons.BlockAction());
        ChooseActionNameText = UiKit.PlacedLabel("ChooseActionNameText", action, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(104 + 320, 0), new Vector2(640, UiKit.TouchTarget));
        ChooseActionNameText.RaycastTarget = false;
        // Anchored to the bottom corner and not taken from the column's run, so it keeps its
        // distance from the lower edge whatever the screen's height.
        PostButton = CaptionButton("PostButton", "PostButtonText", column, true, new Vector2(1, 0), new Vector2(x, UiKit.Margin + UiKit.TouchTarget / 2), new Vector2(ColumnWidth, UiKit.TouchTarget), texts).Node;

        // Both planes are added after the form so that they lie over it, and they put their
        // captions into the same list before it is stored in Texts.
        LayoutChooseTagPlane(texts);
        LayoutChooseVideoPlane(texts);
        // The bar over the video's choice too: its return steps back from the choice to the form.
        bar.SetAsLastSibling();
        Texts = texts;
    }

    private void LayoutChooseVideoPlane(List<Text> texts)
    {
        var (dim, panel) = UiKit.Panel("ChooseVideoPlane", Node, new Vector2(1000, 480));
        // The field holds the dimmed backdrop, so showing or hiding the choice means switching
        // that node and not the panel.
        ChooseVideoPlane = dim;
        texts.Add(UiKit.PlacedLabel("ChooseVideoPlaneTitleText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(900, 64)));
        // The two choices lie 220 either side of the middle at 400 wide, which leaves 40 between
        // them and 80 to the panel's edges.
        CaptionButton("SelectVideoFromCamera", "SelectVideoFromCameraText", panel, true, new Vector2(0.5f, 0.5f), new Vector2(-220, 0), new Vector2(400, 120), texts);
        CaptionButton("SelectVideoFromAlbum", "SelectVideoFromAlbumText", panel, true, new Vector2(0.5f, 0.5f), new Vector2(220, 0), new Vector2(400, 120), texts);
        CaptionButton("ChooseVideoPlaneCloseBtn", "ChooseVideoPlaneCloseBtnText", panel, false, new Vector2(0.5f, 0), new Vector2(0, UiKit.Gap + UiKit.TouchTarget / 2), new Vector2(400, UiKit.TouchTarget), texts);
        dim.SetActive(false);
    }

    private void LayoutChooseTagPlane(List<Text> texts)
    {
        ChooseTagPlane = UiKit.Holder("ChooseTagPlane", Node);
        // Centre at -550 + 300 = -250 and 600 wide, so the title starts at the list's left edge.
        // The button after it, centred at 550 - 160 = 390 and 320 wide, ends at the right edge.
        texts.Add(UiKit.PlacedLabel("ChooseTagPlaneTitleText", ChooseTagPlane, 36, TextAnchor.MiddleLeft, new Vector2(0.5f, 1), new Vector2(-TagGridWidth / 2 + 300, -UiKit.TopBarHeight - 72), new Vector2(600, 64)));
        CaptionButton("ChangeTagBtn", "ChangeTagBtnText", ChooseTagPlane, false, new Vector2(0.5f, 1), new Vector2(TagGridWidth / 2 - 160, -UiKit.TopBarHeight - 72), new Vector2(320, UiKit.TouchTarget), texts);

        // The list's centre lies half its height, 330, below a band of 144 under the top bar. The
        // title and button sit in the middle of that band, at 72.
        var list = UiKit.VerticalList("VideoTagRect", ChooseTagPlane, Placement.At(new Vector2(0.5f, 1), new Vector2(0, -UiKit.TopBarHeight - 144 - 330), new Vector2(TagGridWidth, 660)),
            ShowRectMinHeight, Palette.Background, "VideoTagRectContent");
        VideoTagRect = list.Scroll;
        var view = list.View;
        // Two nodes without size mark the left and right edges of the view at mid-height. They
        // hang on the view and not on its content, so they stay put while the tags scroll.
        var left = UiKit.Holder("RectLeftSide", view);
        UiKit.Place(left, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var right = UiKit.Holder("RectRightSide", view);
        UiKit.Place(right, new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero);
        RectLeftSide = left.Rect;
        RectRightSide = right.Rect;

        var templates = new Node("TagTemplates", Node);
        // The parent is switched off before the template is built under it, so the template itself
        // does not show; a cell made from it needs an active parent.
        templates.SetActive(false);
        OneVideoTagRectPro = OneVideoTagRectScript.BuildTemplate(templates, OneVideoRectMinSize);
        ChooseTagPlane.SetActive(false);
    }

    /// <summary>
    /// Enters the button in Buttons and its caption in the given list, so a button made here needs
    /// no further registering, unlike the action button, which Layout adds by hand.
    /// </summary>
    private Button CaptionButton(string name, string captionName, Node parent, bool primary, Vector2 anchor, Vector2 position, Vector2 size, List<Text> texts)
    {
        var button = UiKit.Button(name, parent, captionName, primary, anchor, position, size);
        texts.Add(button.Caption);
        Buttons.Add(button);
        return button;
    }

    /// <summary>
    /// Returns the texture it was given, so a creation can be wrapped in place; a texture made in
    /// Layout without it would not be released by DestroyLayoutTextures.
    /// </summary>
    private Texture2D Own(Texture2D texture)
    {
        _layoutTextures.Add(texture);
        return texture;
    }

    private void DestroyLayoutTextures()
    {
        foreach (var texture in _layoutTextures) texture.Destroy();
        // Emptied so that a second call does not destroy the same textures again.
        _layoutTextures.Clear();
    }
}
