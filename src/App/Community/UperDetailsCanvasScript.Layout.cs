/*
 * Builds the own zone's node tree and hands its parts to the fields the rest of the class works
 * with. Layout, which MakeLayout calls, goes from top to bottom: header, tab row, list with its
 * column markers, suggested users, spinner, unfollow confirmation and, last, the cell templates.
 * The order in which buttons and tab marks are added matters, since other methods reach them by
 * index. Textures made here pass through Own, so that OnDestroyed can release them. PlaceStarCount
 * runs later, from OnLocalise, because it needs the caption's measured text.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

// How the own zone looks: the header (avatar, name, badge, stars) under the top bar, the five tabs in
// a row, and the list filling the rest; the suggested users sit at the foot of the fans list.
public partial class UperDetailsCanvasScript
{
    // Under the feed, which opens over them when one of their videos is tapped.
    public const string ReturnButtonName = "UperDetailsCanvasReturnButton";
    /// <summary>
    /// The position in this array is the tab's number in ShowType, TabList and Lists, so reordering
    /// it means changing those too. Each name is also the button's node name, which MBtnClick
    /// switches on, and with "Text" or "Img" added it names the caption and the mark.
    /// </summary>
    public static readonly string[] TabNames = ["PostsButton", "LikesButton", "FollowersButton", "FollowButton", "MessagesButton"];
    /// <summary>
    /// Distance from the screen's top to the list; the tab row is placed from it as well, so moving
    /// the list moves the tabs along.
    /// </summary>
    public const float ListTop = 400;
    public const float ListWidth = 1920 - 2 * UiKit.Margin;

    /// <summary>
    /// Textures this screen made and has to destroy itself; OnDestroyed goes through the list.
    /// </summary>
    private readonly List<Texture2D> _layoutTextures = new();

    /// <summary>
    /// Registers a texture for destruction and returns the same one, so the call can wrap the
    /// making of it in place.
    /// </summary>
    private Texture2D Own(Texture2D texture)
    {
        _layoutTextures.Add(texture);
        return texture;
    }

    private const float StarIconSize = 36;
    private Text? _starTitle;
    private Node? _starIcon;

    /// <summary>The star and the count right after the caption's ink, whatever its language.</summary>
    private void PlaceStarCount()
    {
        if (_starTitle is null || _starIcon is null || StarNumText is null) return;
        var caption = _starTitle.Node.Rect;
        // The caption's left edge plus the width its text really takes, capped at the box, plus a
        // gap of 8. With the caption's centre at 300, a box of 200 and text 90 wide, x is 300 -
        // 100 + 90 + 8 = 298; the icon's centre then lands on 316 and the count's box starts at
        // 342, its centre at 442.
        float x = caption.AnchoredPosition.X - caption.SizeDelta.X / 2 + Math.Min(_starTitle.PreferredWidth, caption.SizeDelta.X) + 8;
        _starIcon.Rect.AnchoredPosition = new Vector2(x + StarIconSize / 2, caption.AnchoredPosition.Y);
        var count = StarNumText.Node.Rect;
        count.AnchoredPosition = new Vector2(x + StarIconSize + 8 + count.SizeDelta.X / 2, caption.AnchoredPosition.Y);
    }

    public void Layout()
    {
        (_, var back, var title) = UiKit.Screen(Node, ReturnButtonName, "UperDetailsCanvasTitleText");
        // The back button has to stay at index 0: Open(bool) replaces the listeners of Buttons[0].
        Buttons = [back];
        Texts = [title];

        var avatar = UiKit.Box("UperUserIconFrame", Node, Palette.Surface, new Vector2(0, 1), new Vector2(UiKit.Margin + 60, -UiKit.TopBarHeight - 24 - 60), new Vector2(120, 120));
        UserIcon = UiKit.Holder("UperUserIcon", avatar).AddComponent<RawImage>();
        UserIcon.RaycastTarget = false;
        UserRankObj = UiKit.IconBox("UperUserRankObj", avatar, Icons.Star, new Vector2(1, 0), new Vector2(-12, 12), new Vector2(32, 32), Palette.Warning);
        UserRankObj.GetComponent<Image>()!.RaycastTarget = false;
        // Hidden until Open(bool) reads the user's auth_level.
        UserRankObj.SetActive(false);
        float left = UiKit.Margin + 120 + 24;
        // The x is the label's middle: half its width of 600 added to left makes the name start 24
        // to the right of the avatar.
        UserNameText = UiKit.PlacedLabel("UperUserNameText", Node, 36, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(left + 300, -UiKit.TopBarHeight - 24 - 30), new Vector2(600, 56));
        float starRow = -UiKit.TopBarHeight - 24 - 90;
        // The row gives the caption its place and the icon and count a first one; PlaceStarCount
        // then moves those two up to the text's end.
        var stars = UiKit.Row(new Vector2(0, 1), new Vector2(left, starRow), 8);
        _starTitle = UiKit.PlacedLabel("UperStarTitleText", Node, 30, TextAnchor.MiddleLeft, stars.Anchor, stars.Next(200), new Vector2(200, 56), Palette.TextSecondary);
        Texts.Add(_starTitle);
        _starIcon = UiKit.IconBox("UperStarIcon", Node, Icons.Star, stars.Anchor, stars.Next(StarIconSize), new Vector2(StarIconSize, StarIconSize), Palette.Warning);
        _starIcon.GetComponent<Image>()!.RaycastTarget = false;
        StarNumText = UiKit.PlacedLabel("UperStarNumText", Node, 30, TextAnchor.MiddleLeft, stars.Anchor, stars.Next(200), new Vector2(200, 56), Palette.Warning);

        // The tabs right above the list.
        var tabs = UiKit.Row(new Vector2(0, 1), new Vector2(UiKit.Margin, -ListTop + UiKit.Gap + UiKit.TouchTarget / 2), UiKit.SmallGap);
        for (int k = 0; k < TabNames.Length; k++)
        {
            string name = TabNames[k];
            var tab = UiKit.Button(name, Node, name + "Text", primary: false, tabs.Anchor, tabs.Next(260), new Vector2(260, UiKit.TouchTarget));
            Texts.Add(tab.Caption);
            // The mark starts transparent, and its alpha doubles as state: SelectTab and
            // MessageBtnClick take a visible mark to mean that the tab is already chosen. It must
            // stay a direct child of the tab's node, because ImageOf finds it through its parent.
            var mark = UiKit.Box(name + "Img", tab.Node, new Color(1, 1, 1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(200, 6));
            mark.GetComponent<Image>()!.RaycastTarget = false;
            BtnImgList.Add(mark.GetComponent<Image>()!);
            Buttons.Add(tab);
        }
        // Index 0 is the back button, so the tabs take 1 to 5 and the posts tab is the first of
        // them.
        postsBtn = Buttons[1];

        // Its middle is what the loading spinner measures from.
        var list = UiKit.VerticalList("UperInfosScrollRect", Node, Placement.Inset(UiKit.Margin, ListTop, UiKit.Margin, UiKit.Gap, Placement.Middle), ShowRectMinHeight, Palette.Background, "UperInfosContent");
        UperInfosScrollRect = list.Scroll;
        var (view, content) = (list.View, list.Content);
        // Column centres for the grids: five for videos, at 10, 30, 50, 70 and 90 percent of the
        // list's width, and two for users, at 25 and 75 percent. The number of markers is what
        // sets the number of columns in ShowRectUIUpdate.
        for (int k = 0; k < 5; k++) RectVideoStandPos.Add(Marker("RectVideoStandPos" + k, content, ListWidth / 5 * (k + 0.5f)));
        for (int k = 0; k < 2; k++) RectOtherUserStandPos.Add(Marker("RectOtherUserStandPos" + k, content, ListWidth / 2 * (k + 0.5f)));

        // These three textures are shared by the suggested cells and the user cell template, so
        // they are made and registered once.
        var avatarPicture = Own(ZonePictures.Avatar());
        var normalBg = Own(ZonePictures.Fill("FollowNormalBg", Palette.Raised));
        var highlightedBg = Own(ZonePictures.Fill("FollowHLBg", Palette.Primary));
        // The panel hangs on the content's lower edge across its full width, raised by the
        // spinner's room. ShowRectUIUpdate adds SuggestionsRoom to the content's height on the
        // fans tab, which keeps the last row of fans clear of it.
        var panel = new Node("SuggestionsOtherUserPlane", content);
        panel.Rect.AnchorMin = Vector2.Zero;
        panel.Rect.AnchorMax = new Vector2(1, 0);
        panel.Rect.Pivot = new Vector2(0.5f, 0);
        panel.Rect.SizeDelta = new Vector2(0, SuggestionsRoom);
        panel.Rect.AnchoredPosition = new Vector2(0, ToLoadNextPageInfoListScript.Room);
        panel.AddComponent<Image>().Color = Palette.Surface;
        SuggestionsOtherUserPlane = panel;
        const float narrow = 440;
        var suggested = UiKit.Row(new Vector2(0, 0.5f), new Vector2(UiKit.SmallGap, 0), UiKit.SmallGap);
        // A fixed set of cells that is filled again with each reply rather than created anew;
        // GetRecomUpersResult shows as many as there are users.
        for (int k = 0; k < 4; k++)
        {
            var cell = OtherUserInfoRectScript.BuildTemplate(panel, avatarPicture, normalBg, highlightedBg, narrow);
            cell.Name = "RecommendUserInfo" + k;
            UiKit.Place(cell, suggested.Anchor, suggested.Next(narrow), new Vector2(narrow, OtherUserInfoRectScript.Size.Y));
            RecommendUserInfos.Add(cell.GetComponent<OtherUserInfoRectScript>()!);
            cell.SetActive(false);
        }
        panel.SetActive(false);

        mToLoadUperInfoScript = ToLoadNextPageInfoListScript.Build("UperInfosLoadSpinner", content, view.Rect, Own(VideoIcons.Ring()));

        var (dim, confirm) = UiKit.Panel("ChangeFollowTypePlane", Node, new Vector2(900, 420));
        ChangeFollowTypePlane = dim;
        Texts.Add(UiKit.PlacedLabel("ChangeFollowTypeText", confirm, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(804, 160)));
        var cancel = UiKit.Button("CancelButton", confirm, "UnfollowCancelText", primary: false, new Vector2(0.5f, 0), new Vector2(-210, 72), new Vector2(380, 96));
        var ok = UiKit.Button("ConfirmButton", confirm, "UnfollowConfirmText", primary: true, new Vector2(0.5f, 0), new Vector2(210, 72), new Vector2(380, 96));
        Texts.Add(cancel.Caption);
        Texts.Add(ok.Caption);
        // Added after the tabs, so that these two do not shift the tab indices that OpenMail and
        // postsBtn depend on.
        Buttons.Add(ok);
        Buttons.Add(cancel);
        dim.SetActive(false);

        // The inactive parent keeps the templates off the screen; NewCell copies them into the
        // list and activates the copy.
        var templates = new Node("UperDetailsTemplates", Node);
        templates.SetActive(false);
        VideoRectPre = OneVideoPreviewRectScript.BuildTemplate(templates, Own(VideoIcons.Heart(true)), Own(VideoIcons.ActionMark()));
        OtherUserRectPre = OtherUserInfoRectScript.BuildTemplate(templates, avatarPicture, normalBg, highlightedBg);
        UserMsgRectPre = UserMsgInfoRectScript.BuildTemplate(templates);
    }

    /// <summary>
    /// A node without size that merely marks a column; ShowRectUIUpdate reads nothing but its
    /// anchored x, measured from the content's left edge.
    /// </summary>
    private static RectTransform Marker(string name, Node content, float x)
    {
        var node = new Node(name, content);
        UiKit.Place(node, new Vector2(0, 1), new Vector2(x, 0), Vector2.Zero);
        return node.Rect;
    }
}
