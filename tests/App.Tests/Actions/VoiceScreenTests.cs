using System.Numerics;
using System.Text;
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.Simulators.Robot;
using static Companion.App.Tests.Actions.ActionSteps;
using static Companion.App.Tests.Actions.VoiceSteps;

namespace Companion.App.Tests.Actions;

public class VoiceScreenTests
{
    [Theory]
    [InlineData("前进\r\n后退", "前进,后退|||||||")]
    [InlineData("前进\r\n//\r\n挥手", "前进|挥手||||||")]
    [InlineData("前进\r\n//\r\n挥手\r\n", "前进|挥手,||||||")] // a trailing line feed: one more, empty row
    [InlineData("//\r\n//\r\n变形", "||变形|||||")]
    [InlineData("a\r\n\r\nb", "a,,b|||||||")]
    [InlineData("1\r\n//\r\n2\r\n//\r\n3\r\n//\r\n4\r\n//\r\n5\r\n//\r\n6\r\n//\r\n7\r\n//\r\n8\r\n//\r\n9", "1|2|3|4|5|6|7|8,9")]
    public void The_phrase_list_splits_into_eight_categories(string text, string expected)
    {
        var categories = VioceCanvasMainScripts.ParsePhrases(text);
        Assert.Equal(expected, string.Join('|', categories.Select(c => string.Join(',', c))));
    }

    [Fact]
    public void The_shipped_phrases_cover_the_run_table_and_each_has_its_sample()
    {
        using var h = OpenVoice();
        var phrases = Voice.AcVioceList.SelectMany(c => c).Select(r => r.Name).ToList();
        Assert.Equal(8, Voice.AcVioceList.Count(c => c.Count > 0));
        Assert.Superset(new HashSet<string>(["前进", "后退", "左移", "右移", "左转", "右转", "转弯", "变形", "跳个舞", "跳下一个", "打招呼", "挥手"]), phrases.ToHashSet());
        Assert.All(Voice.AcVioceList.SelectMany(c => c), r => Assert.NotNull(r.clip));

        // A category shows its rows; a second tap hides them again.
        h.Tap("DirectionButton");
        Assert.True(h.IsShown("VioceRow:前进") && h.IsShown("VioceBG") && !h.IsShown("VioceStairBG"));
        h.Tap("DirectionButton");
        Assert.False(h.IsShown("VioceRow:前进"));
        Assert.True(h.IsShown("VioceStairBG"));
    }

    /// <summary>
    /// The open category is marked (lit, the others not), and while its phrases take the how-to's place
    /// a line under the lists still says how to speak a program; closed again, the how-to shows whole.
    /// </summary>
    [Fact]
    public void The_open_category_is_lit_and_the_how_to_stays_in_a_line_while_it_is_open()
    {
        using var h = OpenVoice();
        bool Lit(string name) => UiQuery.Find(name)!.GetComponent<Companion.Platform.Ui.Image>()!.Color == Palette.Primary;
        Assert.DoesNotContain(VioceCanvasMainScripts.CategoryButtonNames, Lit);
        Assert.False(h.IsShown("VioceHowToLine"));

        h.Tap("FunnyButton");
        Assert.Equal(["FunnyButton"], VioceCanvasMainScripts.CategoryButtonNames.Where(Lit));
        Assert.True(h.IsShown("VioceHowToLine"));
        Assert.Equal(I18nTextDatas.GetTextStr("VioceHowToLine"), h.Text("VioceHowToLine"));
        h.Tap("DirectionButton");
        Assert.Equal(["DirectionButton"], VioceCanvasMainScripts.CategoryButtonNames.Where(Lit));
        Assert.True(h.IsShown("VioceHowToLine"));

        h.Tap("DirectionButton");
        Assert.DoesNotContain(VioceCanvasMainScripts.CategoryButtonNames, Lit);
        Assert.False(h.IsShown("VioceHowToLine"));
        Assert.True(h.IsShown("VioceStairHintText"));
    }

    /// <summary>
    /// The phrases are spoken in Chinese whatever the language: the hint says so in the chosen one,
    /// and each phrase of the lists and each block shows its meaning beside it, unless the chosen
    /// language writes it just so.
    /// </summary>
    [Theory]
    [InlineData("English", "Walk forward", "Wave")]
    [InlineData("日本語", "前へ歩く", "手を振る")]
    [InlineData("繁體中文", "前進", "揮手")]
    [InlineData("简体中文", "", "")]
    public void Each_phrase_and_block_shows_its_meaning_in_the_chosen_language(string language, string forward, string wave)
    {
        var h = new AppHarness();
        Companion.App.Tests.Scenes.LayoutTests.StoreLanguage(h, language);
        using var _ = OpenVoice(h);
        Assert.Equal(I18nTextDatas.GetTextStr("VioceStairHintText"), h.Text("VioceStairHintText"));
        if (language != "简体中文") Assert.Contains(language == "English" ? "spoken in Chinese" : language == "日本語" ? "中国語" : "普通話", h.Text("VioceStairHintText"));

        string Meaning(Companion.Platform.Scene.Node row) => row.Find("VioceRowMeaningText") is { ActiveSelf: true } m ? UiQuery.TextOf(m) ?? "" : "";
        h.Tap("DirectionButton");
        var row = UiQuery.Find("VioceRow:前进")!;
        Assert.Equal("前进", UiQuery.TextOf(row.Find("VioceRowText")!));
        Assert.Equal(forward, Meaning(row));
        // Every phrase of the lists has its meaning in every table.
        Assert.All(Voice.AcVioceList.SelectMany(c => c), r => Assert.NotEqual("VoicePhrase_" + r.Name, I18nTextDatas.GetTextStr("VoicePhrase_" + r.Name)));

        Say(h, VioceCanvasMainScripts.StartProgramming);
        Say(h, "挥手");
        var block = Voice.currentRectList.Single();
        Assert.Equal("挥手", UiQuery.TextOf(block.Find("ActionRectText")!));
        Assert.Equal(wave, block.Find("ActionRectMeaningText") is { ActiveSelf: true } m ? UiQuery.TextOf(m) : "");
    }

    [Fact]
    public void Dictated_texts_drive_the_screen_by_the_result_table()
    {
        using var h = OpenVoice();
        int before = h.Robot.Received.Count;
        Voice.GetAudioResult("银河使者");
        Voice.GetAudioResult("前进");          // ignored while the start block is hidden
        Voice.GetAudioResult("开始执行");
        h.Advance(0.2);
        Assert.Equal([(T.OfficialMoves, "我在")], Since(h, before).Select(f => (f.Kind, Gb(f.Payload))));
        Assert.Empty(Voice.currentDataList);
        Assert.False(h.IsShown("StartRect") || Voice.isRuning);

        Voice.GetAudioResult("开始编程");
        Assert.True(h.IsShown("StartRect"));
        Voice.GetAudioResult("开始编程");
        Voice.GetAudioResult("前进");
        Assert.Equal("前进", Toast);
        Voice.GetAudioResult("说点别的");
        Assert.Equal(I18nTextDatas.GetTextStr("VioceSorryHint"), Toast);
        Voice.GetAudioResult("银河使者");
        h.Advance(0.2);
        Assert.Equal(["前进"], Voice.currentDataList);
        Assert.Equal([(T.OfficialMoves, "我在"), (T.OfficialMoves, "滴"), (T.OfficialMoves, "我在")], Since(h, before).Select(f => (f.Kind, Gb(f.Payload))));
        // Blocks hang 76 under each other from the start block.
        Voice.GetAudioResult("挥手");
        var start = h.Screen<VioceCanvasMainScripts>().StartRect!.Rect.AnchoredPosition;
        Assert.Equal([start.Y - 76, start.Y - 152], Voice.currentRectList.Select(b => b.Rect.AnchoredPosition.Y));
    }

    public static TheoryData<string, T, string> RunTable => new()
    {
        { "前进", T.Advance, "04000000" }, { "后退", T.Retreat, "04000000" }, { "左移", T.LeftShift, "04000000" }, { "右移", T.RightShift, "04000000" },
        { "左转", T.TurnLeft, "02000000" }, { "右转", T.TurnRight, "02000000" }, { "变形", T.Transform, "00" },
        { "挥手", T.OfficialMoves, Convert.ToHexString(TextEncodings.GB18030.GetBytes("挥手")) },
    };

    [Theory]
    [MemberData(nameof(RunTable))]
    public void Each_phrase_runs_as_its_command_and_the_next_waits_for_its_finish(string phrase, T type, string payload)
    {
        using var h = OpenVoice();
        Program(h, phrase, "右移");
        int before = h.Robot.Received.Count;
        Voice.GetAudioResult("开始执行");
        h.RunUntil(() => !Voice.isRuning, 20, "the run done");
        var sent = Since(h, before);
        Assert.Equal([type, T.RightShift], sent.Select(f => f.Kind));
        Assert.Equal(payload, Convert.ToHexString(sent[0].Payload));
        // The second command went one frame after the robot reported the first one finished.
        double finished = sent[0].Time + type switch { T.Transform => h.Robot.TransformSeconds, T.OfficialMoves => h.Robot.PhraseSeconds, _ => (payload == "04000000" ? 4 : 2) * h.Robot.StepSeconds };
        Assert.InRange(sent[1].Time - finished, 0, 0.2);
    }

    /// <summary>While the program runs, its running block is lit and "Playing…" shows; both go when it ends or the screen is left.</summary>
    [Fact]
    public void The_run_lights_each_block_while_its_command_runs_and_shows_playing()
    {
        using var h = OpenVoice();
        foreach (var phrase in new[] { VioceCanvasMainScripts.StartProgramming, "前进", "挥手" }) Say(h, phrase);
        var blocks = Voice.currentRectList.ToList();
        bool[] Lit() => blocks.Select(b => b.Find("RunningMark") is { ActiveSelf: true }).ToArray();
        bool Playing() => Voice.PlayingTipObj is { } tip && UiQuery.IsShown(tip);
        Assert.Equal([false, false], Lit());
        Assert.False(Playing());

        Say(h, VioceCanvasMainScripts.StartRunning);
        Assert.True(Voice.isRuning);
        Assert.Equal([true, false], Lit());
        Assert.True(Playing());
        Assert.Equal(I18nTextDatas.GetTextStr("PlayingTipText"), UiQuery.TextOf(Voice.PlayingTipObj!.Find("PlayingTipText")!));
        h.RunUntil(() => Lit()[1], 10, "the second block lit");
        Assert.Equal([false, true], Lit());
        h.RunUntil(() => !Voice.isRuning, 10, "the run done");
        Assert.Equal([false, false], Lit());
        Assert.False(Playing());

        // Left while running: nothing stays lit for the next opening.
        Say(h, VioceCanvasMainScripts.StartRunning);
        Assert.True(Playing());
        h.Tap("VioceCanvasReturnBtn");
        Assert.False(Voice.PlayingTipObj!.ActiveSelf);
    }

    [Fact]
    public void A_turn_goes_either_way_and_a_greeting_sends_nothing()
    {
        using var h = OpenVoice();
        Program(h, "打招呼", "转弯", "转弯", "转弯", "转弯", "转弯", "转弯", "打招呼");
        int before = h.Robot.Received.Count;
        Voice.GetAudioResult("开始执行");
        h.RunUntil(() => !Voice.isRuning, 30, "the run done");
        var types = Since(h, before).Select(f => f.Kind).ToList();
        Assert.Equal(6, types.Count);
        Assert.All(types, t => Assert.Contains(t, new[] { T.TurnLeft, T.TurnRight }));
        Assert.DoesNotContain(T.GreetSb, h.Robot.Received.Select(f => f.Kind));
    }

    [Fact]
    public void Dancing_plays_the_robots_own_actions_next_in_turn_or_at_random()
    {
        using var h = OpenVoice();
        Assert.Equal(["Dance", "挥手"], AppConfigInfo.UserActionNames);
        Program(h, "跳下一个", "跳下一个", "跳下一个", "跳个舞", "跳下一个");
        DeviceServices.SeedRandom(7);
        int pick = DeviceServices.RandomRange(0, 2);
        DeviceServices.SeedRandom(7);
        int before = h.Robot.Received.Count;
        Voice.GetAudioResult("开始执行");
        h.RunUntil(() => !Voice.isRuning, 30, "the run done");
        string[] names = ["Dance", "挥手"];
        Assert.Equal(["Dance", "挥手", "Dance", names[pick], names[(pick + 1) % 2]],
            Since(h, before).Where(f => f.Kind == T.InstructMoves).Select(f => Gb(f.Payload)));
    }

    [Fact]
    public void Without_action_names_a_dance_ends_the_run_and_the_next_run_starts()
    {
        using var h = OpenVoice();
        AppConfigInfo.UserActionNames.Clear();
        Program(h, "跳个舞", "前进");
        int before = h.Robot.Received.Count;
        Voice.GetAudioResult("开始执行");
        h.Advance(1);
        Assert.False(Voice.isRuning);
        Assert.Empty(Since(h, before));

        AppConfigInfo.UserActionNames.Add("Dance");
        Voice.GetAudioResult("开始执行");
        h.RunUntil(() => !Voice.isRuning, 20, "the run done");
        Assert.Equal([T.InstructMoves, T.Advance], Since(h, before).Select(f => f.Kind));
    }

    [Fact]
    public void Leaving_takes_the_robot_out_and_saves_a_new_program_without_a_byte_order_mark()
    {
        using var h = OpenVoice();
        Assert.Equal(1, h.Robot.CountOf(T.InEditor));
        Program(h, "前进", "挥手");
        int before = h.Robot.Received.Count;
        double left = h.Loop.Time;
        h.Tap("VioceCanvasReturnBtn");
        h.Advance(1.5);

        var sent = Since(h, before);
        Assert.Equal([T.StopMove, T.ExitEditor], sent.Select(f => f.Kind));
        Assert.InRange(sent[0].Time - left, 0.5, 0.6);
        Assert.InRange(sent[1].Time - left, 1.0, 1.1);
        Assert.False(MainScript.InEditor);
        string file = Path.Combine(ActionCanvasScript.viocePath, "Project1.vid");
        Assert.Equal(Encoding.UTF8.GetBytes("""{"currentData":["前进","挥手"]}"""), File.ReadAllBytes(file));
        Assert.Equal("Project1", Shown(Store.vioceActionBtnList)[0]);
        // The tip says under which name, and that the library cannot open it again.
        Assert.Equal(I18nTextDatas.Format("VoiceSavedAs", "Project1"), Toast);
        Assert.Contains("Project1", Toast);
        Assert.Empty(Voice.currentRectList);
    }

    /// <summary>
    /// The Library button says it saves and goes to the library, and there the tip says that voice
    /// programs are kept on the device by their project names but the library does not show them.
    /// </summary>
    [Theory]
    [InlineData("English", "Project")]
    [InlineData("简体中文", "项目")]
    public void The_library_button_and_its_tip_say_a_voice_program_is_kept_but_not_shown(string language, string project)
    {
        var h = new AppHarness();
        Companion.App.Tests.Scenes.LayoutTests.StoreLanguage(h, language);
        using var _ = OpenVoice(h);
        Assert.Equal(I18nTextDatas.GetTextStr("ToFolderButtonText"), h.Text("ToFolderButtonText"));
        Assert.Contains(I18nTextDatas.GetTextStr("SaveDataBtnText"), h.Text("ToFolderButtonText")); // it saves first
        Program(h, "前进");
        h.Tap("ToFolderButton");
        h.Advance(1.5);
        Assert.True(Store.IsOpen);
        Assert.Equal(I18nTextDatas.GetTextStr("ErrorInLoad"), Toast);
        Assert.Contains(project, Toast);
        Assert.True(File.Exists(Path.Combine(ActionCanvasScript.viocePath, I18nTextDatas.GetTextStr("Project") + "1.vid")));
    }

    [Fact]
    public void Reopening_within_a_second_of_leaving_keeps_the_robot_in_the_editor_mode_it_asked_for()
    {
        using var h = OpenVoice();
        h.Tap("VioceCanvasReturnBtn");
        h.Advance(0.3);
        int before = h.Robot.Received.Count;
        h.Tap("ToVoicelProgrammingButton");
        h.Advance(2);
        var sent = Since(h, before).Select(f => f.Kind).ToList();
        // The leave's stop still goes, ahead of the request; its exit does not.
        Assert.Equal([T.StopMove, T.InEditor], sent.Where(t => t is T.StopMove or T.InEditor or T.ExitEditor));
        Assert.True(MainScript.InEditor);
    }

    [Fact]
    public void A_file_opens_with_a_sound_per_block_and_is_written_back_and_one_gone_meanwhile_is_asked_about()
    {
        using var h = StartWithFiles(h => File.WriteAllText(Path.Combine(Vioce(h), "Mine.vid"), """{"currentData":["前进","后退","挥手"]}"""));
        OpenVoice(h);
        h.Tap("VioceCanvasReturnBtn");
        h.Advance(1.5);
        string path = ActionCanvasScript.viocePath + "Mine.vid";
        int before = h.Robot.Received.Count;
        Voice.OpenAndLoad(path);
        h.Advance(0.2);
        Assert.Equal([(T.InEditor, ""), (T.OfficialMoves, "滴"), (T.OfficialMoves, "滴"), (T.OfficialMoves, "滴")], Since(h, before).Select(f => (f.Kind, Gb(f.Payload))));
        Assert.Equal(3, Voice.currentRectList.Count);

        h.Tap("ToRevocationButton");
        h.Tap("VioceCanvasReturnBtn");
        Assert.Equal("""{"currentData":["前进","后退"]}""", File.ReadAllText(path));
        Assert.Equal(I18nTextDatas.Format("VoiceSavedAs", "Mine"), Toast);

        // A file gone while it is open takes no edits: leaving asks before it drops the program.
        Voice.OpenAndLoad(path);
        File.Delete(path);
        ShowMsgCanvasScript.Instance!.ShortTipPlaneText!.Value = "";
        h.Tap("VioceCanvasReturnBtn");
        Assert.True(Voice.IsOpen);
        Assert.Equal(I18nTextDatas.GetTextStr("AutoSaveFailedGoOn"), h.Text("SpecialWindowTipText"));
        h.Tap("SpecialWindowTipConfirmBtn");
        Assert.False(Voice.IsOpen);
        Assert.False(File.Exists(path));
        Assert.Equal("", Toast);
        Assert.Empty(Directory.GetFiles(ActionCanvasScript.viocePath));
    }

    [Fact]
    public void A_damaged_file_opens_empty_and_is_never_overwritten()
    {
        using var h = StartWithFiles(h => File.WriteAllText(Path.Combine(Vioce(h), "Bad.vid"), "{\"currentData\":[\"前进\""));
        OpenVoice(h);
        h.Tap("VioceCanvasReturnBtn");
        string path = ActionCanvasScript.viocePath + "Bad.vid";
        Voice.OpenAndLoad(path);
        Assert.Equal(I18nTextDatas.GetTextStr("ActionFileDamaged"), Toast);
        Assert.Empty(Voice.currentDataList);
        Program(h, "挥手");
        h.Tap("VioceCanvasReturnBtn");
        Assert.Equal("{\"currentData\":[\"前进\"", File.ReadAllText(path));
        Assert.True(File.Exists(ActionCanvasScript.viocePath + "Project1.vid"));
    }

    [Fact]
    public void An_empty_program_saves_nothing_and_undo_goes_back_to_the_start_block()
    {
        using var h = OpenVoice();
        Assert.StartsWith("not interactable", UiQuery.WhyNotTappable("ToRevocationButton")); // nothing to undo
        Program(h, "前进");
        h.Tap("ToRevocationButton");
        Assert.Empty(Voice.currentDataList);
        Assert.Empty(Voice.currentRectList);
        Voice.GetAudioResult("后退");
        Assert.Equal(Voice.StartRect!.Rect.AnchoredPosition.Y - 76, Voice.currentRectList.Single().Rect.AnchoredPosition.Y);
        h.Frame(); // undo shows switched on from the frame after the phrase
        h.Tap("ToRevocationButton");
        h.Tap("VioceCanvasReturnBtn");
        Assert.Empty(Directory.GetFiles(ActionCanvasScript.viocePath));
    }

    [Fact]
    public void The_zoom_stays_within_its_bounds_and_a_pinch_from_one_point_changes_nothing()
    {
        using var h = OpenVoice();
        var centre = h.CenterOf("WorkingView");
        h.Pinch(centre, 100, 900);
        Assert.Equal(1.5f, Voice.Working!.LocalScale.X);
        h.Pinch(centre, 900, 10, steps: 20);
        Assert.Equal(0.2f, Voice.Working.LocalScale.X);
        // Two fingers down on one point, then one moves: no ratio to scale by, so nothing changes.
        h.Press(centre, 0);
        h.Press(centre, 1);
        h.Advance(0.1);
        Input.PostPointer(1, PointerPhase.Move, centre + new Vector2(100, 0));
        h.Advance(0.1);
        Assert.Equal(0.2f, Voice.Working.LocalScale.X);
        Assert.True(float.IsFinite(Voice.Working.LocalScale.Y));
    }

    [Fact]
    public void Dragging_the_start_block_carries_the_program_under_it()
    {
        using var h = OpenVoice();
        Program(h, "前进", "后退");
        var from = h.CenterOf("StartRect");
        h.Drag(from, from + new Vector2(-200, -100));
        var start = Voice.StartRect!.Rect.AnchoredPosition;
        Assert.NotEqual(Voice.startRectInitPos.Y, start.Y);
        Assert.Equal([start.Y - 76, start.Y - 152], Voice.currentRectList.Select(b => b.Rect.AnchoredPosition.Y));
        Voice.GetAudioResult("挥手");
        Assert.Equal(start.Y - 228, Voice.currentRectList[^1].Rect.AnchoredPosition.Y);
    }

    [Fact]
    public void Four_presses_of_the_talk_button_build_and_run_a_program_on_the_robot()
    {
        using var h = OpenVoice();
        int before = h.Robot.Received.Count;
        for (int i = 0; i < 4; i++)
        {
            Hold(h, 1.5 + i * 0.25);
            h.Advance(2);
        }
        // The service's script: 开始编程, 前进, 挥手, 开始执行; every recording is the full 10 s clip.
        Assert.All(h.Cloud.Dictation.Sessions, s => Assert.Equal(320044, s.Audio.Count));
        Assert.All(h.Cloud.Dictation.Sessions, s => Assert.Equal(42, s.Frames.Count));
        Assert.Equal(["前进", "挥手"], Voice.currentDataList);
        h.RunUntil(() => !Voice.isRuning, 20, "the run done");
        Assert.Equal([(T.OfficialMoves, "滴"), (T.OfficialMoves, "滴"), (T.Advance, "\u0004\0\0\0"), (T.OfficialMoves, "挥手")], Since(h, before).Select(f => (f.Kind, Gb(f.Payload))));
        Assert.False(h.IsShown("Record"));
    }

    [Fact]
    public void A_result_that_comes_after_leaving_changes_nothing()
    {
        using var h = OpenVoice();
        h.Tap("VioceCanvasReturnBtn");
        Voice.GetAudioResult(VioceCanvasMainScripts.StartProgramming);
        Voice.GetAudioResult("前进");
        Assert.False(Voice.StartRect!.ActiveSelf);
        Assert.Empty(Voice.currentDataList);
    }

    /// <summary>Presses and releases the talk button; the dictation starts and the service holds its reply. The clock time of the release.</summary>
    private static double SpeakToAHeldService(AppHarness h, string text)
    {
        h.Cloud.Dictation.HoldReplies();
        h.Cloud.Dictation.AnswerNext(text);
        var at = h.CenterOf("ToVioceButton");
        h.Press(at);
        h.Advance(1);
        h.Release(at);
        double released = h.Loop.Time;
        h.RunUntil(() => h.Cloud.Dictation.HeldReplies == 1, 5, "the closing frame at the service");
        return released;
    }

    [Fact]
    public void A_service_that_never_answers_ends_the_dictation_15_s_after_its_connection_opened()
    {
        using var h = OpenVoice();
        double released = SpeakToAHeldService(h, VioceCanvasMainScripts.StartProgramming);
        // The connection opens a frame or two after the release.
        h.Advance(released + 14.5 - h.Loop.Time);
        Assert.True(h.IsShown("WaitingPlane"));
        Assert.True(WebSocket.InProgress);
        h.Advance(1);
        Assert.False(h.IsShown("WaitingPlane"));
        Assert.False(WebSocket.InProgress);
        Assert.Equal(I18nTextDatas.GetTextStr("DictationFailed"), Toast);
        h.RunUntil(() => h.Cloud.Dictation.HeldReplies == 0, 5, "the connection released");
        h.Tap("VioceCanvasReturnBtn");
        Assert.False(Voice.IsOpen);
        Assert.Null(h.Cloud.Dictation.Sessions.Single().Reply);
    }

    [Fact]
    public void A_result_for_a_dictation_from_before_a_reopen_is_ignored()
    {
        using var h = OpenVoice();
        SpeakToAHeldService(h, VioceCanvasMainScripts.StartProgramming);
        // The dictation's waiting panel covers the screen until it ends; this guard is for a leave it
        // does not cover (the phone's own back), so the panel is set aside here.
        ShowMsgCanvasScript.Instance!.WaitingPlane!.SetActive(false);
        h.Tap("VioceCanvasReturnBtn");
        h.Advance(0.2);
        h.Tap("ToVoicelProgrammingButton");
        h.Advance(0.5);
        h.Cloud.Dictation.ReleaseReplies();
        h.RunUntil(() => !WebSocket.InProgress, 5, "the held reply taken");
        h.Frame();
        Assert.NotNull(h.Cloud.Dictation.Sessions.Single().Reply);
        Assert.False(Voice.StartRect!.ActiveSelf);
        Assert.False(h.IsShown("WaitingPlane"));
    }

    [Fact]
    public void A_release_while_a_dictation_runs_starts_none()
    {
        using var h = OpenVoice();
        var at = h.CenterOf("ToVioceButton");
        h.Press(at);
        h.Frame();
        Assert.True(h.IsShown("Record"));
        h.Release(at);
        h.Frame();
        Assert.True(WebSocket.InProgress);
        // The waiting panel lies over the talk button meanwhile: a second press and release land on it.
        Assert.Equal("covered by MainRoot/ShowMsgCanvas/WaitingPlane", UiQuery.WhyNotTappable("ToVioceButton")!.Split(" at ")[0]);
        h.TapAt(at);
        h.RunUntil(() => !WebSocket.InProgress, 10, "the dictation done");
        Assert.Single(h.Cloud.Dictation.Sessions);
    }

    [Fact]
    public void Undo_shows_switched_off_while_there_is_no_phrase_to_undo()
    {
        using var h = OpenVoice();
        Assert.False(UiQuery.TryTap("ToRevocationButton", out _), "undo takes a press with nothing to undo");
        Program(h, "前进");
        h.Frame();
        h.Tap("ToRevocationButton");
        h.Frame();
        Assert.Empty(Voice.currentRectList);
        Assert.False(UiQuery.TryTap("ToRevocationButton", out _), "undo takes a press once the program is empty again");
    }

    [Fact]
    public void The_talk_button_with_a_microphone_that_cannot_start_says_so_and_sends_nothing()
    {
        using var h = OpenVoice();
        ((Companion.Platform.Media.StandInMicrophone)DeviceServices.Microphone).DeviceNames.Clear();
        h.Tap("ToVioceButton");
        h.Advance(0.2);
        Assert.Equal(I18nTextDatas.GetTextStr("NoMicrophone"), h.Text("ShortTipPlaneText"));
        Assert.True(h.IsShown("ShortTipPlane"));
        Assert.False(h.IsShown("Record"));
        Assert.Empty(h.Cloud.Dictation.Sessions);
    }
}
