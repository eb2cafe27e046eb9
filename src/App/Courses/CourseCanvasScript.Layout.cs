/*
 * Builds the course catalogue's node tree and fills the fields that the rest of the class works
 * on. MakeLayout calls Layout, which makes the card strip empty: GetCourseResult later clones the
 * card template into it and LayOutStrip places the clones. The tip panel is built hidden, and
 * ShowUnLockTip opens it.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

public partial class CourseCanvasScript
{
    /// <summary>
    /// The screen's nodes: the (closed) canvas with its top bar, the card strip in a horizontal
    /// scroll view with the card row's marker, the card template, and the course-access tip panel.
    /// </summary>
    public void Layout()
    {
        var root = Node;
        (_, var back, var title) = UiKit.Screen(root, ReturnButtonName, "CourseCanvasTitleText");
        // Both lists start anew here and the tip panel's entries are appended below. MBtnClick
        // routes a press by node name, so a button renamed here must be renamed there too.
        Buttons = [back];
        Texts = [title];

        CourseShowPlane = UiKit.Holder("CourseShowPlane", root);
        // StripMinWidth is a floor: LayOutStrip widens the content at 420 per card, so three cards
        // (1260) leave it at 1600 and four make it 1680.
        var strip = UiKit.HorizontalList("CoursePlaneRect", CourseShowPlane, Placement.Inset(UiKit.Margin, UiKit.TopBarHeight + UiKit.WideGap, UiKit.Margin, UiKit.WideGap), StripMinWidth, contentName: "CourseStrip");
        CoursePlaneRect = strip.Scroll;
        var content = strip.Content;
        // Only the marker's local Y is read, as the height of every card; a card's X comes from
        // its index.
        StandPoint = new Node("StandPoint", content);
        UiKit.Place(StandPoint, new Vector2(0, 0.5f), new Vector2(0, 40), Vector2.One);

        // The holder stays inactive, which keeps the template itself off the screen; its clones go
        // under the strip's content.
        var templates = new Node("CourseTemplates", root);
        templates.SetActive(false);
        OneCourseRectPre = OneCourseRectScript.BuildTemplate("OneCourseRectPre", templates);

        var dim = UiKit.Layer("CourseTipPlane", root, Palette.Dim);
        TipPlane = dim;
        var panel = UiKit.Box("CourseTipPanel", dim, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 640));
        var tipText = UiKit.PlacedLabel("CourseUnLockTipText", panel, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(820, 96));
        Texts.Add(tipText);
        // Kept in a field because SaveQRButtonClick encodes this same texture and OnDestroyed
        // destroys it.
        QRTexture = AccountPicture();
        var picture = new Node("CourseQRImage", panel);
        UiKit.Place(picture, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(280, 280));
        picture.AddComponent<RawImage>().Texture = QRTexture;
        var account = UiKit.PlacedLabel("CourseAccountText", panel, 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 172), new Vector2(820, 48), Palette.TextSecondary);
        account.Value = CourseAccountName;
        var save = UiKit.Button("SaveQRButton", panel, "SaveQRButtonText", primary: false, new Vector2(0.5f, 0), new Vector2(-200, 84), new Vector2(360, UiKit.TouchTarget));
        var copy = UiKit.Button("CopyWXBtn", panel, "CopyWXBtnText", primary: true, new Vector2(0.5f, 0), new Vector2(200, 84), new Vector2(360, UiKit.TouchTarget));
        Texts.Add(save.Caption);
        Texts.Add(copy.Caption);
        Buttons.Add(save);
        Buttons.Add(copy);
        dim.SetActive(false);
    }

    /// <summary>A square code picture of our own, standing for the course account's code.</summary>
    private static Texture2D AccountPicture()
    {
        const int cells = 21, cell = 8;
        var t = new Texture2D(cells * cell, cells * cell, "CourseAccountCode");
        for (int y = 0; y < cells; y++)
        for (int x = 0; x < cells; x++)
        {
            // Three corners hold a 7-cell finder square; the fourth, with x and y both from 14 up,
            // takes the fill pattern.
            bool finder = (x < 7 || x >= cells - 7) && y < 7 || x < 7 && y >= cells - 7;
            // The remainder by 14 maps cells 14 to 20 onto 0 to 6, so one test draws every finder:
            // an outer ring, a light gap at 1 and 5, a dark 3 by 3 centre. Cell (16, 3) becomes
            // (2, 3) and is dark; (15, 3) becomes (1, 3) and is light.
            bool dark = finder ? x % (cells - 7) is 0 or 6 || y % (cells - 7) is 0 or 6 || (x % (cells - 7) is >= 2 and <= 4 && y % (cells - 7) is >= 2 and <= 4) : (x * 7 + y * 13) % 5 < 2;
            var colour = dark ? new Color(0, 0, 0) : new Color(1, 1, 1);
            for (int py = 0; py < cell; py++)
            for (int px = 0; px < cell; px++)
                t.SetPixel(x * cell + px, y * cell + py, colour);
        }
        t.Apply();
        return t;
    }
}
