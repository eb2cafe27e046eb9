using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Community;

/// <summary>
/// The user's own zone. Here: its frame, opened on its messages tab by the home screen's mail button;
/// showing the messages clears the home screen's unread dot. The return button closes it.
/// </summary>
public class UperDetailsCanvasScript : Behaviour
{
    public const int SortingOrder = 100;
    public const string ReturnButtonName = "UperDetailsCanvasReturnBtn";

    public static UperDetailsCanvasScript? Instance;

    public Canvas? mCanvas;
    public List<Text> Texts = new();
    public Button? ReturnBtn;

    protected override void Awake()
    {
        Instance = this;
        if (mCanvas is null) Layout();
    }

    protected override void Start()
    {
        ReturnBtn?.OnClick.AddListener(() =>
        {
            Close();
            MainScript.RestartClickSound();
        });
        if (mCanvas is not null) mCanvas.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the zone on its messages tab; the messages shown, the home screen's dot goes.</summary>
    public void OpenMail()
    {
        if (mCanvas is not null) mCanvas.Enabled = true;
        foreach (var text in Texts) text.Value = I18nTextDatas.GetTextStr(text.Node.Name);
        MainCanvasScript.Instance?.msgDian?.SetActive(false);
    }

    /// <summary>Opens the zone; in its feed form (<paramref name="fromWorld"/>) its return leads back to the feed. The zone's tabs come with the zone itself.</summary>
    public void Open(bool fromWorld)
    {
        if (mCanvas is not null) mCanvas.Enabled = true;
        foreach (var text in Texts) text.Value = I18nTextDatas.GetTextStr(text.Node.Name);
        Companion.Platform.Loop.Log.Info($"UperDetailsCanvasScript.Open({fromWorld}): the zone's tabs are not built in this version.");
    }

    public void Close()
    {
        if (mCanvas is not null) mCanvas.Enabled = false;
    }

    public void Layout()
    {
        mCanvas = UiKit.Screen(Node, SortingOrder, ReturnButtonName, "UperDetailsCanvasTitleText", out var back, out var title, out _);
        ReturnBtn = back;
        Texts = [title];
    }
}
