using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The first-run guide: a few pages shown one after another, each tap anywhere on the guide going
/// to the next. After the last page it hides (the sign-in form is underneath) or, with a user signed
/// in, releases the held main scene.
/// </summary>
public class GuideCanvasScript : ScreenBehaviour<GuideCanvasScript>, IPointerClickHandler
{
    protected override DrawLayer Layer => DrawLayer.Screen;

    public const int PageCount = 3;

    /// <summary>A page's picture among the app's content: the robot model, drawn by the app's renderer in a pose.</summary>
    public static string PicturePath(int page) => $"Guide/guide-{page}.png";

    /// <summary>The pages in order.</summary>
    public List<Node> GuidePageList = new();

    /// <summary>The pages' pictures, owned by the guide.</summary>
    public List<Texture2D> Pictures = new();

    protected override void MakeLayout() => Layout();

    /// <summary>The guide lies over the sign-in form, in the login scene.</summary>
    public override bool KeepsHomeBusy => false;

    protected override void OnAwake()
    {
        foreach (var page in GuidePageList) page.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        foreach (var picture in Pictures) picture.Destroy();
        Pictures.Clear();
    }

    /// <summary>The guide opens on its first page.</summary>
    protected override void OnOpen()
    {
        for (int i = 0; i < GuidePageList.Count; i++) GuidePageList[i].SetActive(i == 0);
    }

    public void OnPointerClick(PointerEventData eventData) => NextPage();

    /// <summary>Hides the page showing and shows the next; after the last one leaves the guide.</summary>
    public void NextPage()
    {
        int showing = GuidePageList.FindIndex(p => p.ActiveSelf);
        if (showing >= 0)
        {
            GuidePageList[showing].SetActive(false);
            if (showing < GuidePageList.Count - 1)
            {
                GuidePageList[showing + 1].SetActive(true);
                return;
            }
        }
        if (!AppConfigInfo.OnLine)
        {
            Close();
            return;
        }
        LogoControlScript.Instance?.ToMianScene();
    }

    /// <summary>
    /// Builds the guide canvas: full-screen pages, each a card with its picture at the left, a title and
    /// a text beside it, and a row of page dots under it with its own lit; and a hint to tap.
    /// </summary>
    public void Layout()
    {
        Node.AddComponent<Image>().Color = Platform.Ui.Palette.Background;
        Texts.Clear();
        GuidePageList.Clear();
        for (int i = 1; i <= PageCount; i++)
        {
            var page = UiKit.Holder("GuidePage" + i, Node);
            var card = UiKit.Box("GuideCard" + i, page, Palette.Surface, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1200, 640));
            card.GetComponent<Image>()!.RaycastTarget = false;
            var picture = new Node("GuidePicture" + i, card);
            UiKit.Place(picture, new Vector2(0, 0.5f), new Vector2(48 + 220, 0), new Vector2(440, 440));
            var image = picture.AddComponent<RawImage>();
            image.RaycastTarget = false;
            if (Picture(i) is { } texture)
            {
                Pictures.Add(texture);
                image.Texture = texture;
            }
            else image.Color = Palette.Raised;
            Texts.Add(UiKit.PlacedLabel("GuideTitle" + i, card, 48, TextAnchor.MiddleLeft, new Vector2(1, 1), new Vector2(-48 - 308, -120), new Vector2(616, 96)));
            Texts.Add(UiKit.PlacedLabel("GuideText" + i, card, 30, TextAnchor.UpperLeft, new Vector2(1, 0.5f), new Vector2(-48 - 308, -40), new Vector2(616, 320)));
            for (int d = 1; d <= PageCount; d++)
            {
                var dot = UiKit.IconBox("GuidePageDot" + d, page, Icons.Dot, new Vector2(0.5f, 0.5f), new Vector2((d - (PageCount + 1) / 2f) * 48, 40 - 320 - 48), new Vector2(24, 24), d == i ? Palette.Primary : Palette.Raised);
                dot.GetComponent<Image>()!.RaycastTarget = false;
            }
            GuidePageList.Add(page);
        }
        TapHint = UiKit.PlacedLabel("GuideTapHint", Node, 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(1104, 48), Palette.TextSecondary);
        Texts.Add(TapHint);
    }

    /// <summary>"Tap anywhere to continue", shown while a tap does continue.</summary>
    public Text? TapHint;

    /// <summary>
    /// The consent plane lies over the guide (true) or has gone (false): under it a tap reaches the
    /// plane, not the guide, so the guide's hint waits until the plane goes.
    /// </summary>
    public void ConsentOver(bool over) => TapHint?.Node.SetActive(!over);

    /// <summary>A page's picture from the app's content; null (logged) when it is missing or no picture.</summary>
    private static Texture2D? Picture(int page)
    {
        if (AppContent.ReadBytes(PicturePath(page)) is { } bytes && ImageCodec.TryDecode(bytes, out var texture, out _, "GuidePicture" + page)) return texture;
        Log.Warning($"Guide: the picture of page {page} cannot be read.");
        return null;
    }
}
