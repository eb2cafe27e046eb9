/*
 * Turns a finished playback into the level's result. PlayPoses calls CalculationCurrentData after
 * the last pose; it scores errorTimes and the time since RTCOpenStartDate, and fills the result
 * panel at once, without waiting for the network. Two separate requests then run as routines:
 * UpLoadStarResult takes the star reply, GameRankResult the ranking reply. Showing TotalPlane also
 * makes Scored true, which switches the clock's text and the step hint in the run's part.
 */
using Companion.Account;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Device;
using Companion.Platform.Loop;

namespace Companion.Courses;

/// <summary>Scoring a run, the star upload and the level's ranking.</summary>
public partial class ManualGameModleCanvasScript
{
    /// <summary>One star, one more for few enough wrong poses, one more within the time limit.</summary>
    public static int Stars(int errors, int maxWrong, double elapsedSeconds, int timeLimit) =>
        (errors > maxWrong ? 1 : 2) + (elapsedSeconds <= timeLimit ? 1 : 0);

    public void CalculationCurrentData()
    {
        if (CurrentCp is not { } level) return;
        TotalPlane?.SetActive(true);
        // GameRankResult only switches rows on, so a shorter list after a further playback would
        // otherwise leave old rows showing.
        foreach (var row in OnLineRankingList) row.Node.SetActive(false);
        var elapsed = DeviceServices.UtcNow.UtcDateTime - RTCOpenStartDate;
        double seconds = elapsed.TotalSeconds;
        bool fewErrors = errorTimes <= level.MaxWrongActionNum;
        // Compared with its fraction: at a limit of 60, a run of 60.4 s misses it, although
        // ShowScored is given 60.
        bool inTime = seconds <= level.TimeLimit;
        SetCondition(0, I18nTextDatas.GetTextStr("ActionCompleted"), true);
        SetCondition(1, I18nTextDatas.Format("ErrorAction", level.MaxWrongActionNum), fewErrors);
        SetCondition(2, I18nTextDatas.Format("TimeCompleted", level.TimeLimit), inTime);
        // Stars repeats the two comparisons above on the same values, so stars and condition marks
        // agree: 2 errors of 3 allowed, 75 s against 60, gives 2 + 0 = 2.
        int stars = Stars(errorTimes, level.MaxWrongActionNum, seconds, level.TimeLimit);
        // A device clock set back during the run gives a negative span, which becomes 0; the upper
        // bound keeps the cast within int.
        int ms = (int)Math.Min(int.MaxValue, Math.Max(0, elapsed.TotalMilliseconds));
        if (SelfReaking is { } self)
        {
            self.SetIndex("");
            self.SetIcon(Reach.Profile.Avatar);
            self.SetUserName(AppConfigInfo.UserInfo.username);
            self.SetTimeText(ms);
        }
        SetStar(stars);
        ShowScored((int)seconds);
        level.SetMaxStarNum(stars);
        var user = AppConfigInfo.UserInfo;
        StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.Upload_StarURL,
            TransmissionInfo.Upload_StarTransmissionInfo(user.user_id, user.app_token, stars, level.MNameKey), UpLoadStarResult));
        // Only a three-star run goes to the update address; fewer stars use the get address. Both
        // replies come to GameRankResult.
        StartRoutine(HalvexClientNetBase.ConnectAndWait(stars == 3 ? NetUrls.GameRecordUpdateURL : NetUrls.GetGameRecordURL,
            TransmissionInfo.GameRankTransmissionInfo(user.user_id, user.app_token, level.MNameKey, ms), GameRankResult));
    }

    private void SetCondition(int index, string text, bool met)
    {
        if (index < ConditionList.Count) ConditionLines.Set(ConditionList[index], text, met, DuigouTexture, ChahaoTexture);
    }

    public void SetStar(int num)
    {
        // The number must be set before Play, because the StatePlayed handler made in Layout reads
        // it to switch the stars: 2 lights the first two.
        if (StarAnimator is null) return;
        StarAnimator.SetInteger("StarNum", num);
        StarAnimator.Play("StarNum0");
    }

    public void UpLoadStarResult(ResultInfo? result)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(-1);
            return;
        }
        if (result.code == 1000) ProgrammingCanvasScript.Instance?.AddGameStars(result.game_str_sum);
        else ShowMsgCanvasScript.OtherNetError(result.code);
        Log.Info("Star upload: " + Log.Quote(result.msg));
    }

    public void GameRankResult(ResultInfo? result)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(-1);
            return;
        }
        if (result.code == 146)
        {
            var list = result.rank_list ?? new();
            // More entries than rows: the rows show the first ones; the own place is set all the same.
            for (int i = 0; i < list.Count && i < OnLineRankingList.Count; i++)
            {
                var row = OnLineRankingList[i];
                // A null entry still takes its row, shown from an empty record, so later entries
                // keep their places.
                var entry = list[i] ?? new GameRecordUserInfo();
                row.Node.SetActive(true);
                row.SetIcon(entry.icon_url);
                row.SetUserName(entry.username);
                row.SetTimeText(entry.best_record_time);
            }
            if (string.IsNullOrEmpty(result.my_ranking)) SelfReaking?.SetUnranked();
            else SelfReaking?.SetIndex(result.my_ranking);
        }
        else ShowMsgCanvasScript.OtherNetError(result.code);
        Log.Info("Ranking: " + Log.Quote(result.msg));
    }
}
