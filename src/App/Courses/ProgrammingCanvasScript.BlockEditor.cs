using System.Numerics;
using Companion.Blocks;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Courses;

/// <summary>
/// The hub's way into the block editor and the star account it needs: the star records fetched once
/// per scene, the stars to spend, and the built-in actions already bought handed to the editor.
/// </summary>
public partial class ProgrammingCanvasScript
{
    public const int HubSortingOrder = 90;
    public const string VisualButtonName = "ToVisualProgrammingButton";
    public const string ReturnButtonName = "ProgrammingCanvasReturnButton";

    private bool isGetSaves;
    private int game_str_sum;

    /// <summary>Whether the star records were fetched with success in this scene.</summary>
    public bool IsGetSaves => isGetSaves;

    /// <summary>The service's extra star total.</summary>
    public int Game_str_sum { get => game_str_sum; set => game_str_sum = value; }

    /// <summary>The stars the user has: the levels' best stars (none in this version) plus the service's total.</summary>
    public int StarNum => game_str_sum;

    public List<Button> Buttons = new();
    public List<Text> Texts = new();

    partial void LayoutBlockEditorEntry()
    {
        if (mCanvas is not null) return;
        mCanvas = UiKit.Screen(Node, HubSortingOrder, ReturnButtonName, "ProgrammingCanvasTitleText", out var back, out var title, out _);
        Texts.Add(title);
        Buttons.Add(back);
        var entry = UiKit.Button(VisualButtonName, Node, "ToVisualProgrammingButtonText", primary: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 240));
        Texts.Add(entry.Node.Find("ToVisualProgrammingButtonText")!.GetComponent<Text>()!);
        Buttons.Add(entry);
        foreach (var b in Buttons)
        {
            var button = b;
            button.OnClick.AddListener(() => MBtnClick(button));
        }
        mCanvas.Enabled = false;
    }

    protected override void Start() => SetNormalText();

    public void SetNormalText()
    {
        foreach (var t in Texts) t.Value = I18nTextDatas.GetTextStr(t.Node.Name);
    }

    public void MBtnClick(Button item)
    {
        switch (item.Node.Name)
        {
            case VisualButtonName: ToVisualProgrammingBtnClick(); break;
            case ReturnButtonName: Close(); break;
        }
        MainScript.RestartClickSound();
    }

    public void ToVisualProgrammingBtnClick()
    {
        if (!isGetSaves && AppConfigInfo.OnLine)
        {
            GetUserStarSaves();
            return;
        }
        VisualEditorCanvasControl.Instance?.Open();
    }

    public void Close()
    {
        if (mCanvas is not null) mCanvas.Enabled = false;
    }

    public void GetUserStarSaves()
    {
        if (!AppConfigInfo.OnLine) return;
        isGetSaves = false;
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        var user = AppConfigInfo.UserInfo;
        StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GameStarRecordURL,
            TransmissionInfo.GetGeneralTransmissionInfo(user.user_id, user.app_token), GameStarRecordResult));
    }

    public void GameStarRecordResult(ResultInfo? result)
    {
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(-1);
            return;
        }
        if (result.code == 1000)
        {
            isGetSaves = true;
            game_str_sum = result.game_str_sum;
            VisualEditorCanvasControl.Instance?.SetUseUpStarAction(result.CostList);
        }
        else ShowMsgCanvasScript.OtherNetError(result.code);
        Log.Info("Star records: " + result.msg);
    }
}
