using Companion.Account;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Community;

/// <summary>
/// The community feed. Here: its frame, opened by the home screen's community button (the feed's
/// videos come with the feed itself); the return button closes it.
/// </summary>
public class WorldCanvasScripts : Behaviour
{
    public const int SortingOrder = 100;
    public const string ReturnButtonName = "WorldCanvasReturnBtn";

    public static WorldCanvasScripts? Instance;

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

    /// <summary>Opens the feed: canvas on, texts re-texted, usage counted as the community page.</summary>
    public void OpenNormal()
    {
        if (mCanvas is not null) mCanvas.Enabled = true;
        foreach (var text in Texts) text.Value = I18nTextDatas.GetTextStr(text.Node.Name);
        UserUseRecordScript.CurrentRecordType = UserUseRecordScript.UseTimeType.World;
    }

    public void Close()
    {
        if (mCanvas is not null) mCanvas.Enabled = false;
    }

    public void Layout()
    {
        mCanvas = UiKit.Screen(Node, SortingOrder, ReturnButtonName, "WorldCanvasTitleText", out var back, out var title, out _);
        ReturnBtn = back;
        Texts = [title];
    }
}
