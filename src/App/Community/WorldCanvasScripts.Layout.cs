/*
 * Builds the feed screen's node tree in code and stores its controls in the fields through which
 * the class's other methods reach them. Layout starts the Buttons and Texts lists, builds the top
 * bar, video area, title and side column, then calls LayoutReplyPlane and LayoutDownloadTip, which
 * append to the same lists. Siblings made later lie over earlier ones, so the order of creation is
 * also the drawing order. The replies panel, the download tip and the action button start hidden
 * and are switched on when needed. Positions are worked out for a 1920 by 1080 screen.
 */
using System.Numerics;
using Companion.Actions;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

// How the feed looks: the swipe plane at the left under the top bar with the title under it,
// the uploader, like, reply and action buttons in a column at the right, the replies panel over
// that column, and the download tip in the middle.
public partial class WorldCanvasScripts
{
    public const string ReturnButtonName = "WorldCanvasReturnButton";
    /// <summary>
    /// Sets both the column's own width and the room the videos and title leave beside them, so a
    /// change moves them together.
    /// </summary>
    public const float ColumnWidth = 400;
    /// <summary>The title's line under the videos, on the screen's own ground, where its tags read whatever the picture.</summary>
    public const float TitleHeight = 96;

    /// <summary>
    /// Meant to run once, before code that uses the screen's controls: a second run would build a
    /// second tree and start the lists anew.
    /// </summary>
    public void Layout()
    {
        (var bar, var back, var title) = UiKit.Screen(Node, ReturnButtonName, "WorldCanvasTitleText");
        // Both lists are replaced here, so whatever is to be in them has to be added after this
        // point.
        Buttons = [back];
        Texts = [title];
        // Search and zone are built with the bar but join Buttons only after the column's buttons;
        // code that goes by position in that list depends on this.
        var search = CaptionButton("ToSelectVideosButton", bar, primary: false, new Vector2(1, 0.5f), new Vector2(-UiKit.Margin - 100 - 240 - UiKit.SmallGap, 0), new Vector2(200, UiKit.TouchTarget));
        var zone = CaptionButton("ToUserZoneButton", bar, primary: false, new Vector2(1, 0.5f), new Vector2(-UiKit.Margin - 100, 0), new Vector2(200, UiKit.TouchTarget));
        // The two bar buttons span 440 plus the small gap, from the zone's right edge to the
        // search's left edge; 16 more keeps the note clear of them.
        DownloadingTip = DownloadingNote.Build(bar, besideRight: 200 + 240 + UiKit.SmallGap + 16);

        // The videos, clipped to their area under the top bar, beside the column and over the title:
        // 16:9 at the reference size, so the sample clips fill it and others keep their proportions in it.
        const float beside = UiKit.Margin + ColumnWidth + UiKit.Gap, top = UiKit.TopBarHeight + UiKit.Gap;
        // The bottom inset below is what remains of 1080 after the top and a height of 9/16 of
        // this width; an area 1440 wide, for instance, would be 810 high.
        const float areaWidth = 1920 - UiKit.Margin - beside;
        var area = UiKit.Holder("VideoDragePlane", Node, Placement.Inset(UiKit.Margin, top, beside, 1080 - top - areaWidth * 9 / 16, Placement.Middle));
        // Fully transparent, yet it gives the plane a surface for drags to hit.
        area.AddComponent<Image>().Color = Color.Clear;
        area.AddComponent<RectMask>();
        mainShowVideoDragePlaneControl = area.AddComponent<DrageChangeVideoPlane>();
        mainShowVideoDragePlaneControl.mCanvas = Canvas;
        mainShowVideoDragePlaneControl.Layout();
        // In the videos' place while there is none to show.
        NoVideoText = UiKit.Label("FeedNoVideoText", area, 36, TextAnchor.MiddleCenter);
        NoVideoText.Color = Palette.TextSecondary;
        NoVideoText.Node.Rect.SizeDelta = Vector2.Zero;
        NoVideoText.Node.SetActive(false);
        Texts.Add(NoVideoText);
        // Stretched along the bottom edge: the width is the screen's less both side insets, and
        // the centre shifts by half their difference, so the title's left and right edges line up
        // with the video area's.
        var titleBar = UiKit.Holder("CurrentVideoTitleBar", Node,
            new Placement(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2((UiKit.Margin - beside) / 2, UiKit.Gap), new Vector2(-UiKit.Margin - beside, TitleHeight)));
        currentVideoNameText = UiKit.Label("CurrentVideoNameText", titleBar, 36, TextAnchor.MiddleLeft);
        currentVideoNameText.RichText = true;
        currentVideoNameText.Node.Rect.SizeDelta = Vector2.Zero;
        // The top bar over the videos: the slots above and below the plane's area pass under it.
        bar.SetAsLastSibling();
        OpenAnimObj = UiKit.Box("WorldOpenAnim", Node, Palette.Primary, new Vector2(0.5f, 1), new Vector2(0, -UiKit.TopBarHeight - 2), new Vector2(0, 4));
        OpenAnimObj.Rect.AnchorMin = new Vector2(0, 1);
        OpenAnimObj.Rect.AnchorMax = new Vector2(1, 1);
        OpenAnimObj.GetComponent<Image>()!.RaycastTarget = false;

        // The column at the right.
        var column = new Node("WorldSideColumn", Node);
        // The pivot is at the top centre, so the column hangs from the same height as the video
        // area's top.
        UiKit.Place(column, new Vector2(1, 1), new Vector2(-UiKit.Margin - ColumnWidth / 2, -top), new Vector2(ColumnWidth, 1080 - UiKit.TopBarHeight - 48), new Vector2(0.5f, 1));
        var rows = UiKit.Column(new Vector2(0.5f, 1), Vector2.Zero, UiKit.SmallGap);
        // Each call hands out the next position and moves on, so the order of calls is the order
        // down the column, and two buttons side by side must share the result of one call.
        Vector2 Row(float height) => rows.Next(height);
        var author = UiKit.Box("NowVideoauthorIcon", column, Palette.Surface, new Vector2(0.5f, 1), Row(120), new Vector2(120, 120));
        // The box is made invisible but keeps its Image for taps; the picture inside it takes
        // none, so they reach the button.
        author.GetComponent<Image>()!.Color = Color.Clear;
        var iconNode = UiKit.Holder("NowVideoauthorIconImg", author);
        VideoUperIconImg = iconNode.AddComponent<RawImage>();
        VideoUperIconImg.RaycastTarget = false;
        VideoUperIconNormalSprite = DefaultAvatar();
        VideoUperIconImg.Texture = VideoUperIconNormalSprite;
        Buttons.Add(author.AddComponent<Button>());
        AuthorObj = author;
        UperOnRank1 = UiKit.IconBox("UperOnRank1", author, Icons.Star, new Vector2(1, 0), new Vector2(-12, 12), new Vector2(32, 32), Palette.Warning);
        UperOnRank1.GetComponent<Image>()!.RaycastTarget = false;
        // Built directly rather than through CaptionButton, so its caption goes to FollowText and
        // not into Texts.
        var follow = UiKit.Button("FollowButton", column, "FollowText", primary: true, new Vector2(0.5f, 1), Row(UiKit.TouchTarget), new Vector2(ColumnWidth, UiKit.TouchTarget));
        FollowBtnObj = follow.Node;
        FollowText = follow.Caption;
        Buttons.Add(follow);

        // One row for both the like and the reply button, which are offset to either side of it.
        var counts = Row(UiKit.TouchTarget);
        currentLikenumBtnNormalSprite = VideoIcons.Heart(false);
        currentLikenumBtnHoldSprite = VideoIcons.Heart(true);
        var like = IconButton("ThumbsUpButton", column, counts + new Vector2(-ColumnWidth / 4 - UiKit.SmallGap / 2, 0), currentLikenumBtnNormalSprite, out currentLikenumBtnImg, out currentLikeNumText);
        // The bubble never changes, so its Image is not kept; its texture has no field either and
        // goes through Own. The like button's two hearts have fields and need no such entry.
        var replies = IconButton("VideoReplyOpenButton", column, counts + new Vector2(ColumnWidth / 4 + UiKit.SmallGap / 2, 0), Own(VideoIcons.Bubble()), out _, out currentreplyNumText);
        Buttons.Add(like);
        Buttons.Add(replies);

        var row = Row(UiKit.TouchTarget);
        var share = CaptionButton("ShareButton", column, primary: false, new Vector2(0.5f, 1), row + new Vector2(-ColumnWidth / 4 - UiKit.SmallGap / 2, 0), new Vector2(ColumnWidth / 2 - UiKit.SmallGap / 2, UiKit.TouchTarget));
        var save = CaptionButton("DownLoadVideoButton", column, primary: false, new Vector2(0.5f, 1), row + new Vector2(ColumnWidth / 4 + UiKit.SmallGap / 2, 0), new Vector2(ColumnWidth / 2 - UiKit.SmallGap / 2, UiKit.TouchTarget));
        Buttons.Add(share);
        Buttons.Add(save);
        // The four buttons that act on the video on show; upload and home stay out, as they need
        // none.
        VideoButtonObjs = [like.Node, replies.Node, share.Node, save.Node];

        var action = UiKit.Box("DownloadActionButton", column, Palette.Surface, new Vector2(0.5f, 1), Row(UiKit.TouchTarget), new Vector2(ColumnWidth, UiKit.TouchTarget));
        ActionDownloadBtnObj = action;
        var actionIcon = UiKit.Box("DownloadActionIcon", action, new Color(1, 1, 1, 1), new Vector2(0, 0.5f), new Vector2(24 + 24, 0), new Vector2(48, 48));
        ActionIconImg = actionIcon.GetComponent<Image>();
        ActionIconImg!.RaycastTarget = false;
        ManualActionTexture2D = VideoIcons.ManualAction();
        VisualActionTexture2D = VideoIcons.BlockAction();
        // The label is 280 wide around 236, so it starts at 96, clear of the icon that ends at 72.
        ActionNameText = UiKit.PlacedLabel("DownloadActionNameText", action, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(96 + 140, 0), new Vector2(280, UiKit.TouchTarget));
        Buttons.Add(action.AddComponent<Button>());
        // Hidden after its row was taken, so showing it later moves none of the buttons below.
        action.SetActive(false);

        row = Row(UiKit.TouchTarget);
        Buttons.Add(CaptionButton("ToUploadVideoButton", column, primary: true, new Vector2(0.5f, 1), row + new Vector2(-ColumnWidth / 4 - UiKit.SmallGap / 2, 0), new Vector2(ColumnWidth / 2 - UiKit.SmallGap / 2, UiKit.TouchTarget)));
        Buttons.Add(CaptionButton("HomeButton", column, primary: false, new Vector2(0.5f, 1), row + new Vector2(ColumnWidth / 4 + UiKit.SmallGap / 2, 0), new Vector2(ColumnWidth / 2 - UiKit.SmallGap / 2, UiKit.TouchTarget)));
        Buttons.Add(search);
        Buttons.Add(zone);

        // These come last so that the replies panel covers the column and the tip covers both.
        LayoutReplyPlane();
        LayoutDownloadTip();
    }

    private void LayoutReplyPlane()
    {
        // Half of the 760 width to the left of the right anchor puts the panel's right edge on the
        // screen's.
        var panel = UiKit.Box("VideoReplyPlane", Node, Palette.Surface, new Vector2(1, 1), new Vector2(-380, -UiKit.TopBarHeight), new Vector2(760, 1080 - UiKit.TopBarHeight));
        // The pivot moves from the centre to the top edge, so the position is given again to hang
        // the panel right under the bar.
        panel.Rect.Pivot = new Vector2(0.5f, 1);
        panel.Rect.AnchoredPosition = new Vector2(-380, -UiKit.TopBarHeight);
        VideoReplyPlane = panel;
        Texts.Add(UiKit.PlacedLabel("VideoReplyPlaneTitleText", panel, 36, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(UiKit.Margin + 240, -60), new Vector2(480, UiKit.TouchTarget)));
        Buttons.Add(UiKit.MarkButton("ReplyPlaneCloseButton", panel, Icons.Close, Vector2.One, new Vector2(-UiKit.Margin - 20, -60), "ReplyPlaneCloseMark"));

        // The list's centre lies 490 below the panel's top and it is 680 high, so it runs from 150
        // to 830; the input and send button sit below it, from 24 to 120 above the panel's bottom.
        var list = UiKit.VerticalList("AllVideoReplyRect", panel, Placement.At(new Vector2(0.5f, 1), new Vector2(0, -150 - 340), new Vector2(VideoReplyInfoRectScript.Width, 680)),
            ShowVideoReplyInfoRectMinHeight, Palette.Background, "AllVideoReplyContent");
        AllVideoReplyRect = list.Scroll;
        // The spinner lives inside the scrolled content, where AddReplyInfoToRect moves it behind
        // newly added cells.
        mToLoadVideoReplyInfosScript = ToLoadNextPageInfoListScript.Build("ReplyLoadSpinner", list.Content, list.View.Rect, Own(VideoIcons.Ring()));

        VideoReplyInput = UiKit.Input("VideoReplyInput", panel, new Vector2(0, 0), new Vector2(UiKit.Margin + 240, 24 + 48), new Vector2(480, 96));
        Buttons.Add(CaptionButton("VideoReplyPlaneSendButton", panel, primary: true, new Vector2(1, 0), new Vector2(-UiKit.Margin - 80, 24 + 48), new Vector2(160, 96)));

        var templates = new Node("ReplyTemplates", Node);
        // Switched off before the template is built under it, so the template itself is never
        // shown or started; copies are placed in the list's content and activated there.
        templates.SetActive(false);
        // The cells use these two hearts without destroying them, so the screen has to own them.
        VideoReplyInfoRectPre = VideoReplyInfoRectScript.BuildTemplate(templates, Own(VideoIcons.Heart(false)), Own(VideoIcons.Heart(true)));
        panel.SetActive(false);
    }

    private void LayoutDownloadTip()
    {
        var (dim, panel) = UiKit.Panel("DownloadDoneTipPlane", Node, new Vector2(1000, 520));
        // The dimmed backdrop is the node kept, because switching it switches the whole tip, panel
        // included.
        DownloadDoneTipPlane = dim;
        var text = UiKit.PlacedLabel("DownloadDoneTipText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(904, 200));
        Texts.Add(text);
        DownloadDoneTipToggle = UiKit.Toggle("DownloadDoneTipToggle", panel, new Vector2(0, 0.5f), new Vector2(UiKit.Margin + 48, -40), "DownloadDoneTipToggleText", 600);
        // Starts unticked; DownLoadFileAndSave passes the toggle and the plane to
        // DownloadDoneTip.Show after an action file is saved.
        DownloadDoneTipToggle.IsOn = false;
        // Found by the name given to UiKit.Toggle above; if the two names differ, this throws
        // while the screen is being built.
        Texts.Add(DownloadDoneTipToggle.Node.Find("DownloadDoneTipToggleText")!.GetComponent<Text>()!);
        // Two buttons 420 wide at 240 either side of the middle leave 60 between them and 50 to
        // the panel's edges.
        Buttons.Add(CaptionButton("CloseDownloadTipButton", panel, primary: false, new Vector2(0.5f, 0), new Vector2(-240, 72), new Vector2(420, 96)));
        Buttons.Add(CaptionButton("ToActionCanvasButton", panel, primary: true, new Vector2(0.5f, 0), new Vector2(240, 72), new Vector2(420, 96)));
        dim.SetActive(false);
    }

    // Pictures the layout made that no field of the screen holds; destroyed with the screen.
    private readonly List<Texture2D> _layoutTextures = new();

    /// <summary>
    /// Returns the texture it was given, so a picture can be recorded in the middle of the call
    /// that uses it.
    /// </summary>
    private Texture2D Own(Texture2D texture)
    {
        _layoutTextures.Add(texture);
        return texture;
    }

    /// <summary>A button whose caption is localised by the name + "Text" key.</summary>
    private Button CaptionButton(string name, Node parent, bool primary, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // "ShareButton", for example, gets the key "ShareButtonText". The caption joins Texts
        // here, but the button does not join Buttons: the caller adds it where its place in that
        // list is.
        var button = UiKit.Button(name, parent, name + "Text", primary, anchor, position, size);
        Texts.Add(button.Caption);
        return button;
    }

    /// <summary>A half-column button with an icon at its left and a count at its right.</summary>
    private static Button IconButton(string name, Node parent, Vector2 position, Texture2D icon, out Image image, out Text count)
    {
        // The count is a number and not a localised text, so it stays out of Texts; the caller
        // gets it and the icon through the out parameters and adds the button to Buttons itself.
        var node = UiKit.Box(name, parent, Palette.Surface, new Vector2(0.5f, 1), position, new Vector2(ColumnWidth / 2 - UiKit.SmallGap / 2, UiKit.TouchTarget));
        var iconNode = UiKit.Box(name + "Icon", node, new Color(1, 1, 1, 1), new Vector2(0, 0.5f), new Vector2(24 + 24, 0), new Vector2(48, 48));
        image = iconNode.GetComponent<Image>()!;
        image.Sprite = icon;
        // Without this the icon would catch taps meant for the button under it.
        image.RaycastTarget = false;
        count = UiKit.PlacedLabel(name + "Count", node, 30, TextAnchor.MiddleRight, new Vector2(1, 0.5f), new Vector2(-24 - 50, 0), new Vector2(100, UiKit.TouchTarget));
        return node.AddComponent<Button>();
    }

    /// <summary>
    /// Makes a new texture at each call, so the caller has to keep it; Layout does so in
    /// VideoUperIconNormalSprite.
    /// </summary>
    private static Texture2D DefaultAvatar() => Icons.Avatar.ToTexture(name: "DefaultUperIcon");

}
