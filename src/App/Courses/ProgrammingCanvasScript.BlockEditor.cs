using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>
/// The hub's way into the block editor and the star account it needs: the star records fetched once
/// per scene, the stars to spend, and the built-in actions already bought handed to the editor.
/// </summary>
public partial class ProgrammingCanvasScript
{
    public const string VisualButtonName = "ToVisualProgrammingButton";

    private bool isGetSaves;
    private int game_str_sum;

    /// <summary>Whether the star records were fetched with success in this scene.</summary>
    public bool IsGetSaves => isGetSaves;

    /// <summary>The service's extra star total: a count, never below none.</summary>
    public int Game_str_sum { get => game_str_sum; set => game_str_sum = StarCount(value, "a total of"); }

    /// <summary>The stars the user has: the levels' best stars plus the service's total, counted at every read.</summary>
    public int StarNum
    {
        get
        {
            long sum = game_str_sum;
            foreach (var level in AllManualCheckPoint) sum += level.MaxStar;
            return (int)Math.Min(sum, int.MaxValue);
        }
    }

    /// <summary>A star upload's answer: its stars are added to the service's total as they come.</summary>
    public void AddGameStars(int stars) => game_str_sum = StarCount((long)game_str_sum + stars, $"{game_str_sum} and an answer of {stars} make");

    // The service's figures come unchecked: a total below none counts as none, one past the largest count stops there.
    private static int StarCount(long value, string what)
    {
        int counted = (int)Math.Clamp(value, 0, int.MaxValue);
        if (counted != value) Log.Warning($"Star account: {what} {value} extra stars; {counted} counted.");
        return counted;
    }

    /// <summary>The mode chooser's block programming entry, left of its centre.</summary>
    private void LayoutBlockEditorEntry(Node plane)
    {
        var entry = UiKit.Button(VisualButtonName, plane, "ToVisualProgrammingButtonText", primary: true, new Vector2(0.5f, 0.5f), new Vector2(-420, 0), new Vector2(360, 240));
        UiKit.TilePicture(entry, Icons.Blocks);
        Buttons.Add(entry);
        Texts.Add(entry.Caption);
    }

    /// <summary>Signed in and the star records not fetched yet: fetch them only (the user presses again); else the editor.</summary>
    public void ToVisualProgrammingBtnClick()
    {
        if (!isGetSaves && AppConfigInfo.OnLine)
        {
            GetUserStarSaves();
            return;
        }
        if (Reach.BlockEditor.IsHere) Reach.BlockEditor.Open();
        else Log.Warning("Programming hub: no block editor in the scene.");
    }

    public void GetUserStarSaves()
    {
        if (!AppConfigInfo.OnLine) return;
        // A new record decides every lock again: queued and running unlock animations go.
        ShowUnLockAnimList.Clear();
        StopAllRoutines();
        RestoreAnimatedLevels();
        inShowing = false;
        isGetSaves = false;
        var user = AppConfigInfo.UserInfo;
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GameStarRecordURL,
            TransmissionInfo.GetGeneralTransmissionInfo(user.user_id, user.app_token), GameStarRecordResult)));
    }

    public void GameStarRecordResult(ResultInfo? result)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(-1);
            return;
        }
        if (result.code == 1000)
        {
            isGetSaves = true;
            Game_str_sum = result.game_str_sum;
            var counts = new int[AllManualCheckPoint.Count];
            foreach (var entry in result.GameList ?? new())
            {
                if (entry is null) continue;
                int i = AllManualCheckPoint.FindIndex(l => l.MNameKey == entry.game_name);
                if (i >= 0) counts[i] = StarsOf(entry);
                else Log.Info($"Star records: no level \"{Log.Quote(entry.game_name)}\"; its entry is left out.");
            }
            for (int i = 0; i < counts.Length; i++) AllManualCheckPoint[i].SetStarNum(counts[i]);
            BlockLessons.Editor.SetUseUpStarAction(result.CostList ?? new());
        }
        else ShowMsgCanvasScript.OtherNetError(result.code);
        Log.Info("Star records: " + Log.Quote(result.msg));
    }

    // A level gives at most three stars; a record claiming more (or fewer than none) would inflate the stars to spend.
    private static int StarsOf(UserGamePointInfo entry)
    {
        int stars = Math.Clamp(entry.star_number, 0, ChallengeLevels.MaxStars);
        if (stars != entry.star_number) Log.Warning($"Star records: \"{Log.Quote(entry.game_name)}\" has {entry.star_number} stars out of 0 to 3; {stars} counted.");
        return stars;
    }
}
