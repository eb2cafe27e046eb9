using Companion.Community;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Loop;

namespace Companion.Account;

// The tutorial list, the help tab's FAQ and feedback, the policy links and the questionnaire entry.
public partial class UserSettingCanvasScript
{
    public const int FeedbackMinLength = 10;

    private byte[] TeachVideoBody()
    {
        var session = AppConfigInfo.UserInfo;
        return TransmissionInfo.TeachVideoTransmissionInfo(session.user_id ?? "", session.app_token ?? "", LanguageIndex);
    }

    /// <summary>Offline it asks for a sign-in, even when the tab is current; otherwise it reloads both lists.</summary>
    public void TutorialVideoBtnClick()
    {
        if (!AppConfigInfo.OnLine)
        {
            ShowMsgCanvasScript.Instance?.ShowSpecialWindowTip("ForcedToLogin", () => Reach.Home.LoadLoginScene());
            return;
        }
        if (!SwitchTab(ToTutorialPlaneBtnImg)) return;
        TechVideoPlaneClear();
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetTechVideosUrl, TeachVideoBody(), GetTechVideosResult)));
    }

    public void TechVideoPlaneClear()
    {
        foreach (var item in TutorialVideoObjList) Platform.Scene.Node.Destroy(item.Node);
        TutorialVideoObjList.Clear();
    }

    public void GetTechVideosResult(ResultInfo? result)
    {
        if (result is null) { ShowMsgCanvasScript.OtherNetError(-1); return; }
        if (result.code != HalvexClientNetBase.GetTechVideosSUCCESS) { ShowMsgCanvasScript.OtherNetError(result.code); return; }
        CreatTutorialVideoObj(result.teach_vod_list);
        if (AppConfigInfo.UserInfo.vip_level <= 0)
        {
            TeachVideoRectUpdate();
            return;
        }
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetTeachVideoListPayUrl, TeachVideoBody(), GetTechVideoListPayResult)));
    }

    /// <summary>The extra list after the free one; when it fails, the free items made so far are still laid out.</summary>
    public void GetTechVideoListPayResult(ResultInfo? result)
    {
        if (result is null) ShowMsgCanvasScript.OtherNetError(-1);
        else if (result.code != HalvexClientNetBase.GetTechVideosSUCCESS) ShowMsgCanvasScript.OtherNetError(result.code);
        else CreatTutorialVideoObj(result.teach_vod_list);
        TeachVideoRectUpdate();
    }

    public void CreatTutorialVideoObj(List<VideoInfo>? list)
    {
        if (list is null || OneTutorialVideoPre is null || TutorialVideoRect?.Content is not { } content) return;
        foreach (var record in list)
        {
            var node = Platform.Scene.Node.Instantiate(OneTutorialVideoPre, content.Node);
            // Active from the start, so the item's cover download runs while the lists come in.
            node.SetActive(true);
            var item = node.GetComponent<TutorialVideoRectScript>()!;
            item.AddBtnClickEvent(() => OneTutorialVideoBtnClick(item));
            item.SetValue(record);
            // A tutorial without an address it can play takes no tap: it shows switched off.
            if (item.mButton is { } button) button.Interactable = Media.WebAddress.CanFetch(record.video_url, "Settings: tutorial video");
            TutorialVideoObjList.Add(item);
        }
    }

    public void TeachVideoRectUpdate()
    {
        foreach (var item in TutorialVideoObjList) item.Node.SetActive(true);
        if (TutorialVideoRect is null || CommandsRect_R is null || CommandsRect_L is null) return;
        ViewTool.RectViewToNormal(TutorialVideoRect, TutorialVideoObjList.Select(i => i.Node), CommandsRect_R, CommandsRect_L, OneVideoRectMinSize, TutorialMinHeight, true);
    }

    /// <summary>Plays the tutorial in the one-shot plane; only http(s) addresses are played.</summary>
    public void OneTutorialVideoBtnClick(TutorialVideoRectScript item)
    {
        string? url = item.mVideoInfo?.video_url;
        if (!Media.WebAddress.CanFetch(url, "Settings: tutorial video")) return;
        ViewToolsCanvasScript.Instance?.OpenOneVideoPlane(url);
    }

    public void HelpAndFeedbackBtnClick()
    {
        if (!SwitchTab(ToHelpAndFeedbackPlaneBtnImg)) return;
        mQAControl?.Open();
        FeedbackInput?.SetTextWithoutNotify("");
        QuestionnaireBtn?.SetActive(AppConfigInfo.OnLine);
    }

    public void SendFeedbackBtnClick()
    {
        string text = FeedbackInput?.Text ?? "";
        if (text.Length < FeedbackMinLength)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("InputFeedbackTip");
            return;
        }
        var session = AppConfigInfo.UserInfo;
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.SendFeedBackUrl,
            TransmissionInfo.SendFeedBackTransmissionInfo(session.user_id ?? "", session.app_token ?? "", "", "", text, ""), SendFBMsgResult)));
        ShowMsgCanvasScript.ShowErrorOrMsg("FeedbackHint");
    }

    public void SendFBMsgResult(ResultInfo? result)
    {
        if (result is null) ShowMsgCanvasScript.OtherNetError(-1);
        else if (result.code == FeedbackStored) FeedbackInput?.SetTextWithoutNotify("");
        else ShowMsgCanvasScript.OtherNetError(result.code);
    }

    public const int FeedbackStored = 211;

    public void ToShowPolicyBtnClick() => AppConfigInfo.ShowPolicy();

    public void TEXT_VTC_PLP_006Click() => AppConfigInfo.ShowPolicy();

    public void TEXT_VTC_PLP_004Click() => AppConfigInfo.ShowUserAgreement();

    /// <summary>The questionnaire opens over the settings: its way back lands here again, its answers go home.</summary>
    public void QuestionnaireBtnClick()
    {
        if (!AppConfigInfo.OnLine || PIPCanvasScript.Instance is not { } questionnaire) return;
        questionnaire.Open();
    }
}
