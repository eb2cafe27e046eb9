/*
 * Drives the audio chooser canvas through the app harness and checks what it shows, hands back and
 * stores. A test starts the app with StartWithFiles, whose callback can put WAV files in the music
 * folder or sign in before the chooser opens; Open then collects what the chooser passes to its
 * callback. From there, taps and advanced time move the app on, and the asserts look at the rows,
 * the buttons, the player, the files on disk and the requests the simulated cloud received. Saving
 * a take and changing a voice finish some time after the tap, so tests wait with RunUntil for the
 * new row before they read its file.
 */
using System.Text.Json.Nodes;
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.App.Tests.Robot;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Actions.ActionSteps;

namespace Companion.App.Tests.Actions;

public class AudioChooserTests
{
    private static ChooseAudioCanvasScript Chooser => ChooseAudioCanvasScript.Instance!;

    /// <summary>
    /// Taps a button held by reference, as a row's buttons are reached through the row. A refused
    /// tap fails the test with the reason, so a test that expects a refusal calls UiQuery directly
    /// instead. The frame afterwards lets the tap take effect before the next assert.
    /// </summary>
    private static void TapNode(AppHarness h, Button? button)
    {
        if (!UiQuery.TryTap(button!.Node, out var reason)) throw new Xunit.Sdk.XunitException($"Cannot tap {button.Node.Name}: {reason}.");
        h.Frame();
    }

    /// <summary>
    /// Writes the samples as a mono WAV at 16000 Hz, so the count of samples sets the length: 80000
    /// of them last five seconds. Callers do this in the StartWithFiles callback, before the
    /// chooser opens.
    /// </summary>
    private static void Recording(AppHarness h, string name, params float[] samples) =>
        File.WriteAllBytes(Path.Combine(Music(h), name + ".wav"), WavCodec.Encode(samples, 1, 16000));

    /// <summary>
    /// The returned list is live: the chooser's callback adds to it after this method has returned.
    /// A list, not a single variable, lets a test prove that the callback ran exactly once.
    /// </summary>
    private static List<(AudioClip? clip, string path, string name)> Open(AppHarness h)
    {
        var results = new List<(AudioClip?, string, string)>();
        Chooser.Open((c, p, n) => results.Add((c, p, n)));
        h.Frame();
        return results;
    }

    /// <summary>
    /// Asks QuietControls whether, in the present screen state, the voice changer's button may be
    /// tapped without anything happening. The answer depends on what the panel shows at the time of
    /// the call, so it is asked again after each step. The button must exist.
    /// </summary>
    private static bool VoiceChangerExcused()
    {
        var button = UiQuery.Find<Button>("VoiceEffectBGBtn")!;
        return QuietControls.Allows(ScreenStates.Of(), button.Node.Path, button.Node);
    }

    /// <summary>
    /// Looks the row up afresh at each call, so it follows changes to the list. Single throws when
    /// no row or more than one has the name, which also catches a recording listed twice.
    /// </summary>
    private static OneAudioRectScript Row(string name) =>
        Chooser.RecordingAudioRectList.Single(r => r.ShownName == name);

    [Fact]
    public void Built_in_tracks_are_counted_named_by_their_keys_and_found_by_exact_key()
    {
        using var h = StartWithFiles();
        Open(h);
        Assert.Equal("3 tracks", h.Text("NormalAudioCountText"));
        Assert.Equal(["Robot March", "Star Waltz", "Happy Beeps"], Chooser.NormalAudioRectList.Select(r => r.ShownName));
        // The row shows "Star Waltz", but the lookup takes the key "StarWaltz", without the space
        // and in its exact case; the lower-case form finds nothing.
        Assert.Equal(16000, Chooser.GetNormalAudioClip("StarWaltz")!.Frequency);
        Assert.Null(Chooser.GetNormalAudioClip("starwaltz"));
        Assert.All(Chooser.NormalAudioRectList, r => Assert.True(r.mAudioClip!.Length > 1));
    }

    [Fact]
    public void Add_hands_over_a_built_in_track_or_a_recording_and_closes()
    {
        using var h = StartWithFiles(h => Recording(h, "Hello", 0.1f, 0.2f));
        var results = Open(h);
        // Nothing is chosen yet, so Add must only show the tip. That it hands nothing over is
        // proved further down, where the same list holds a single result.
        h.Tap("AddButton");
        Assert.True(h.IsShown("ShowWindowTipPlane"));
        Assert.Equal(I18nTextDatas.GetTextStr("PleaseChooseOneAudio"), ShowMsgCanvasScript.Instance!.WindowTipText!.Value);
        // Hidden directly, so that the tip is out of the way of the taps that follow.
        ShowMsgCanvasScript.Instance.ShowWindowTipPlane!.SetActive(false);

        TapNode(h, Chooser.NormalAudioRectList[1].MainBtn);
        h.Tap("AddButton");
        Assert.False(Chooser.IsOpen);
        var (clip, path, name) = Assert.Single(results);
        // The name handed over is the track's key, not the spaced text its row shows.
        Assert.Equal(("StarWaltz", "", "StarWaltz"), (clip!.Name, path, name));

        // Opening again gives a new list, so the track handed over before does not count towards
        // the next Single.
        results = Open(h);
        h.Tap("ToRecordingButton");
        TapNode(h, Row("Hello").MainBtn);
        Assert.True(Row("Hello").DeleteBtn!.Node.ActiveSelf);
        h.Tap("AddButton");
        (clip, path, name) = Assert.Single(results);
        // The length of 2 is the two samples written during set-up, which shows that the clip was
        // read from the file named by the path.
        Assert.Equal((ChooseAudioCanvasScript.musicPath + "Hello.wav", "Hello", 2), (path, name, clip!.LengthSamples));
    }

    [Fact]
    public void A_new_recording_takes_the_next_number_and_the_timer_ends_it_at_01_30_with_a_new_row()
    {
        // With "N" and "N 1" taken, the next free name is "N 2". CheckPath is asked directly
        // first, then the same rule is checked through the name field.
        using var h = StartWithFiles(h =>
        {
            Recording(h, "N", 0f);
            Recording(h, "N 1", 0f);
        });
        Open(h);
        h.Tap("ToRecordingButton");
        Assert.Equal("New recording", Chooser.RecordingSaveNameInput!.Text);
        Assert.Equal((ChooseAudioCanvasScript.musicPath + "N 2.wav", "N 2"), Chooser.CheckPath("N"));
        h.Tap("RecordingSaveNameInput");
        // The field must have the focus before the keys are posted. The loop walks over the text
        // as read once at its start, so it posts one Backspace per character, 13 for "New
        // recording", however the field changes meanwhile.
        foreach (var _ in h.Text("RecordingSaveNameInput")) Input.PostKey(Key.Backspace);
        h.Type("RecordingSaveNameInput", " N ");
        // The spaces around the typed " N " are dropped, and the remaining "N" is taken, so the
        // field itself moves on to "N 2".
        Assert.Equal("N 2", Chooser.RecordingSaveNameInput.Text);

        h.Tap("RecordingBeginAndEndButton");
        Assert.False(Chooser.RecordingSaveNameInput.Interactable);
        Assert.Same(Chooser.RecodingBtnHLSprite, Chooser.RecodingBtnImg!.Sprite);
        h.Advance(30);
        Assert.Equal("00:30", h.Text("RecordingTimeText"));
        // 30 s and 60.1 s make 90.1 s, just past the limit. The clock must stop at 01:30 and
        // recording must end without a second tap on the button.
        h.Advance(60.1);
        Assert.Equal("01:30", h.Text("RecordingTimeText"));
        Assert.False(Chooser.IsRecording);
        // Recording is over before the take is stored, so the file can only be read once its row
        // has come.
        h.RunUntil(() => Chooser.RecordingAudioRectList.Count == 3, 2, "the new recording's row");

        var clip = WavCodec.ReadFile(ChooseAudioCanvasScript.musicPath + "N 2.wav", "N 2")!;
        // The stored take may run a little past the limit, by up to 1.3 s here, but must not be
        // shorter than the 90 s shown.
        Assert.InRange(clip.Length, 90, 91.3);
        Assert.True(Chooser.RecordingSaveNameInput.Interactable);
        Assert.Equal("N 2", Chooser.RecordingAudioRectList[^1].ShownName);
        Assert.Same(Chooser.RecodingBtnNormalSprite, Chooser.RecodingBtnImg.Sprite);
    }

    [Fact]
    public void Recording_again_right_after_a_stop_waits_for_the_take_and_keeps_both()
    {
        using var h = StartWithFiles();
        Open(h);
        h.Tap("ToRecordingButton");
        h.Tap("RecordingBeginAndEndButton");
        h.Advance(5);
        // This second tap ends the take. The asserts that follow run without any wait, to catch
        // the short time in which the take has stopped but its row is not there yet.
        h.Tap("RecordingBeginAndEndButton");
        // The take is still being finished: the button refuses, as the name field does.
        Assert.False(UiQuery.TryTap("RecordingBeginAndEndButton", out _));
        Assert.False(Chooser.RecordingSaveNameInput!.Interactable);
        h.RunUntil(() => Chooser.RecordingAudioRectList.Count == 1, 2, "the first take's row");

        h.Tap("RecordingBeginAndEndButton");
        h.Advance(3);
        h.Tap("RecordingBeginAndEndButton");
        h.RunUntil(() => Chooser.RecordingAudioRectList.Count == 2, 2, "the second take's row");
        // The second take gets a number instead of replacing the first. The numbered name stands
        // first because a space sorts before a full stop.
        Assert.Equal(["New recording 1.wav", "New recording.wav"], Names(Music(h)));
        // The two ranges do not overlap, so a take stored under the other's name or written over
        // it would fail here.
        Assert.InRange(WavCodec.ReadFile(ChooseAudioCanvasScript.musicPath + "New recording.wav", "a")!.Length, 5, 6.2);
        Assert.InRange(WavCodec.ReadFile(ChooseAudioCanvasScript.musicPath + "New recording 1.wav", "b")!.Length, 3, 4.2);
    }

    [Fact]
    public void A_recordings_play_and_voice_changer_show_switched_off_while_a_take_runs()
    {
        using var h = StartWithFiles(h => Recording(h, "Old", 0.5f, 0.25f));
        Open(h);
        h.Tap("ToRecordingButton");
        // This row object is used again after the new take has been listed, so adding a row must
        // leave the existing ones in place.
        var old = Row("Old");
        TapNode(h, old.MainBtn);
        Assert.True(old.PlayBtn!.Interactable && old.EffectBtn!.Interactable);

        h.Tap("RecordingBeginAndEndButton");
        h.Advance(2);
        // Both do nothing while recording, so neither takes a press.
        Assert.False(UiQuery.TryTap(old.PlayBtn.Node, out _));
        Assert.False(UiQuery.TryTap(old.EffectBtn.Node, out _));

        h.Tap("RecordingBeginAndEndButton");
        h.RunUntil(() => Chooser.RecordingAudioRectList.Count == 2, 2, "the take's row");
        // The lock is lifted for both rows, the new take's as well as the one that was locked
        // while recording.
        Assert.All(Chooser.RecordingAudioRectList, row => Assert.True(row.PlayBtn!.Interactable && row.EffectBtn!.Interactable));
        TapNode(h, old.MainBtn);
        TapNode(h, old.EffectBtn);
        Assert.True(h.IsShown("VoiceEffectPlane"));
    }

    /// <summary>
    /// The names choose the set-up branch in the test below: "no device" empties the device list,
    /// and anything else refuses the permission.
    /// </summary>
    public static TheoryData<string> MicrophoneFaults => new() { "no device", "permission refused" };

    [Theory]
    [MemberData(nameof(MicrophoneFaults))]
    public void A_microphone_that_cannot_start_unlocks_the_field_and_says_so(string fault)
    {
        using var h = StartWithFiles();
        if (fault == "no device") ((StandInMicrophone)DeviceServices.Microphone).DeviceNames.Clear();
        else
        {
            var permissions = (StandInPermissions)DeviceServices.Permissions;
            // Both calls are needed: the first takes away the present grant, the second makes the
            // answer a refusal when the app asks for it. With the first alone, asking could still
            // grant it.
            permissions.SetGranted(StandInMicrophone.RecordPermission, false);
            permissions.SetAnswer(StandInMicrophone.RecordPermission, false);
        }
        Open(h);
        h.Tap("ToRecordingButton");
        h.Tap("RecordingBeginAndEndButton");
        h.Advance(3);

        // Both faults end in the same message, with the name field free again and no file left
        // behind.
        Assert.Equal(I18nTextDatas.GetTextStr("NoMicrophone"), Toast);
        Assert.False(Chooser.IsRecording);
        Assert.True(Chooser.RecordingSaveNameInput!.Interactable);
        Assert.Empty(Directory.GetFiles(Music(h)));
    }

    [Fact]
    public void Add_while_recording_ends_the_take_closes_and_drops_it()
    {
        using var h = StartWithFiles(h => Recording(h, "Old", 0.5f));
        var results = Open(h);
        h.Tap("ToRecordingButton");
        // The old recording is chosen before the take starts, so Add has something to hand over
        // while recording is under way.
        TapNode(h, Row("Old").MainBtn);
        h.Tap("RecordingBeginAndEndButton");
        h.Tap("AddButton");
        // A take that was still being finished would have time to reach the disk in these 3 s, so
        // finding only "Old.wav" shows that it was dropped and not merely late.
        h.Advance(3);
        Assert.Single(results);
        Assert.Equal(["Old.wav"], Names(Music(h)));
    }

    [Fact]
    public void The_voice_changer_posts_the_file_and_stores_the_reversed_copy_once()
    {
        using var h = StartWithFiles(h =>
        {
            // The request carries the user's id and token, so someone must be signed in before the
            // voice is changed.
            HomeSteps.SignIn(h);
            Recording(h, "Me", 0.5f, -0.25f, 1f);
        });
        Open(h);
        h.Tap("ToRecordingButton");
        TapNode(h, Row("Me").MainBtn);
        TapNode(h, Row("Me").EffectBtn);
        Assert.True(h.IsShown("VoiceEffectPlane"));
        Assert.False(Chooser.AddBtnObj!.ActiveSelf);
        Assert.Equal("Me", h.Text("VoiceNameInVoiceEffectText"));
        // The explorer lets the voice changer stay quiet only once its copy shows made.
        Assert.False(VoiceChangerExcused());

        h.Tap("VoiceEffectBGBtn");
        h.RunUntil(() => Chooser.RecordingAudioRectList.Count == 2, 5, "the changed copy's row");

        var request = h.Cloud.LastRequest(AudioEndpoints.ChangeVoicePath)!;
        byte[] original = File.ReadAllBytes(Path.Combine(Music(h), "Me.wav"));
        Assert.Equal(AppConfigInfo.UserInfo.user_id, request.Str("user_id"));
        Assert.Equal(AppConfigInfo.UserInfo.app_token, request.Str("app_token"));
        // The whole WAV file is sent as Base64, header included, not just its samples.
        Assert.Equal(Convert.ToBase64String(original), request.Str("audio_file"));
        Assert.Equal("Me.wav", request.Str("audio_name"));
        // The samples 0.5, -0.25, 1 come back as 1, -0.25, 0.5. Comparing whole files also checks
        // the header: mono at 16000 Hz, as in the recording.
        Assert.Equal(WavCodec.Encode([1f, -0.25f, 0.5f], 1, 16000), File.ReadAllBytes(Path.Combine(Music(h), "Me_voxmorf.wav")));
        Assert.Equal(new Color(1, 1, 1, 1), Chooser.OneVoiceEffectBG!.Color);
        Assert.True(h.IsShown("VoiceEffectPlayBtn"));

        h.Tap("VoiceEffectPlayBtn");
        Assert.Equal(("Me_voxmorf", 1), (Chooser.mAudioPlayer!.Clip!.Name, Chooser.mAudioPlayer.PlayCount));
        Assert.Same(Chooser.PlayBtnStopSprite, Chooser.OneVoiceEffectPlay!.Sprite);

        // The copy exists now: no second request; and a copy is not changed again: its voice changer takes no tap.
        h.Tap("ShooseAudioCanvasReturnBtn");
        TapNode(h, Row("Me").MainBtn);
        TapNode(h, Row("Me").EffectBtn);
        // The copy is there but the panel opens not showing it made: the tap that shows it so is answered.
        Assert.False(VoiceChangerExcused());
        h.Tap("VoiceEffectBGBtn");
        h.Advance(0.5);
        // The half second gives a second request time to arrive, so a count of one means that the
        // existing copy was used.
        Assert.Single(h.Cloud.RequestsTo(AudioEndpoints.ChangeVoicePath));
        // Shown made again, its voice changer has nothing more to answer.
        Assert.True(h.IsShown("VoiceEffectPlayBtn") && VoiceChangerExcused());
        h.Tap("ShooseAudioCanvasReturnBtn");
        TapNode(h, Row("Me_voxmorf").MainBtn);
        Assert.StartsWith("not interactable", UiQuery.WhyNotTappable(Row("Me_voxmorf").EffectBtn!.Node));
        Assert.False(h.IsShown("VoiceEffectPlane"));

        // Deleting the recording leaves its copy and the copy's row.
        TapNode(h, Row("Me").MainBtn);
        TapNode(h, Row("Me").DeleteBtn);
        Assert.Equal(["Me_voxmorf.wav"], Names(Music(h)));
        Assert.Equal(["Me_voxmorf"], Chooser.RecordingAudioRectList.Select(r => r.ShownName));
    }

    /// <summary>
    /// The recordings' rows stay beside the voice-effect panel, and their play and the changed copy's
    /// share one player: whichever button stops it, the one whose sound it was shows play again, and
    /// the copy's play plays the copy, not the recording that played before it.
    /// </summary>
    [Fact]
    public void A_recordings_play_and_its_changed_copys_play_share_the_player_and_each_shows_what_plays()
    {
        // 80000 samples at 16000 Hz last five seconds, long enough for a sound to be still playing
        // when the next tap comes. With a short clip, the player could stop by itself and the
        // asserts would not show who stopped it.
        var fiveSeconds = Enumerable.Range(0, 80000).Select(i => (i % 100) / 200f).ToArray();
        using var h = StartWithFiles(h =>
        {
            HomeSteps.SignIn(h);
            Recording(h, "Me", fiveSeconds);
        });
        Open(h);
        h.Tap("ToRecordingButton");
        TapNode(h, Row("Me").MainBtn);
        TapNode(h, Row("Me").EffectBtn);
        h.Tap("VoiceEffectBGBtn");
        h.RunUntil(() => Chooser.RecordingAudioRectList.Count == 2, 5, "the changed copy's row");
        var player = Chooser.mAudioPlayer!;
        var copyPlay = Chooser.OneVoiceEffectPlay!;
        // A row counts as playing when its button carries the stop picture. This is checked apart
        // from the player, since sound and picture could disagree.
        bool Shows(OneAudioRectScript row) => row.PlayBtnImg!.Sprite == Chooser.PlayBtnStopSprite;

        TapNode(h, Row("Me").MainBtn);
        TapNode(h, Row("Me").PlayBtn);
        Assert.True(player.IsPlaying && Shows(Row("Me")));

        h.Tap("VoiceEffectPlayBtn");
        // The clip's name shows that the player was switched to the copy; IsPlaying alone would
        // also be true if the recording had simply gone on.
        Assert.Equal(("Me_voxmorf", true), (player.Clip!.Name, player.IsPlaying));
        Assert.Same(Chooser.PlayBtnStopSprite, copyPlay.Sprite);
        Assert.False(Shows(Row("Me")));

        // The row's play stops what plays, as it does for its own sound: the copy's play shows play again.
        TapNode(h, Row("Me").PlayBtn);
        Assert.False(player.IsPlaying);
        Assert.Same(Chooser.PlayBtnNormalSprite, copyPlay.Sprite);

        h.Tap("VoiceEffectPlayBtn");
        Assert.Equal(("Me_voxmorf", true), (player.Clip!.Name, player.IsPlaying));
        // Choosing another row stops the player too.
        TapNode(h, Row("Me_voxmorf").MainBtn);
        Assert.False(player.IsPlaying);
        Assert.Same(Chooser.PlayBtnNormalSprite, copyPlay.Sprite);

        // Back on the panel with the copy ready but not played, then its row deleted: its play says so
        // and plays nothing.
        h.Tap("ShooseAudioCanvasReturnBtn");
        TapNode(h, Row("Me").MainBtn);
        TapNode(h, Row("Me").EffectBtn);
        h.Tap("VoiceEffectBGBtn");
        TapNode(h, Row("Me_voxmorf").MainBtn);
        TapNode(h, Row("Me_voxmorf").DeleteBtn);
        h.Tap("VoiceEffectPlayBtn");
        Assert.False(player.IsPlaying);
        // The panel still offers the copy after its file is gone, so the missing file is noticed
        // only when play is tapped, and the message tells of it.
        Assert.Equal(I18nTextDatas.GetTextStr("ActionFileError"), Toast);
        Assert.Same(Chooser.PlayBtnNormalSprite, copyPlay.Sprite);
    }

    /// <summary>
    /// Each case gives a name, a text and the key of the expected message. A null text leaves the
    /// simulated service to answer for itself. Otherwise the text becomes the audio in a scripted
    /// reply, except for "not WAV", where it replaces the content of the recording's own file.
    /// </summary>
    public static TheoryData<string, string?, string> FailedChanges => new()
    {
        { "bad token", null, "908" },
        { "empty audio", "", "VoiceChangeFailed" },
        { "not Base64", "%%%", "VoiceChangeFailed" },
        { "not WAV", "not a wav", "350" },
    };

    [Theory]
    [MemberData(nameof(FailedChanges))]
    public void A_failed_voice_change_writes_nothing_and_tells_why(string why, string? scriptedAudio, string key)
    {
        using var h = StartWithFiles(h =>
        {
            HomeSteps.SignIn(h);
            Recording(h, "Me", 0.5f);
        });
        // The token is spoiled only after signing in, so the voice change is the request that
        // meets it.
        if (why == "bad token") AppConfigInfo.UserInfo.app_token = "stale";
        // This case must be tested before the general one: its text is not null either and would
        // otherwise be scripted as a reply.
        if (why == "not WAV") File.WriteAllText(Path.Combine(Music(h), "Me.wav"), scriptedAudio);
        else if (scriptedAudio is not null)
            h.Cloud.Script(AudioEndpoints.ChangeVoicePath).Reply(CloudReply.Code(149, "ok", new JsonObject { ["ChangeAudioFile"] = scriptedAudio }));
        Open(h);
        h.Tap("ToRecordingButton");
        TapNode(h, Row("Me").MainBtn);
        TapNode(h, Row("Me").EffectBtn);
        h.Tap("VoiceEffectBGBtn");
        // The wait ends as soon as the waiting plane is hidden, so it relies on the tap having
        // shown it already.
        h.RunUntil(() => !h.IsShown("WaitingPlane"), 5, "the reply");

        Assert.Equal(I18nTextDatas.GetTextStr(key), Toast);
        Assert.Equal(["Me.wav"], Names(Music(h)));
        Assert.Single(Chooser.RecordingAudioRectList);
        Assert.False(h.IsShown("VoiceEffectPlayBtn"));
    }

    [Fact]
    public void The_level_meter_scales_bars_from_the_output_block_and_ignores_zero_bars()
    {
        using var h = StartWithFiles();
        Open(h);
        h.Tap("ToRecordingButton");
        h.Advance(0.05);
        // The meter reads one sample per bar, spaced evenly over the block: bar 1 at index step,
        // bar 2 at twice that. The rest of the block stays zero, so a wrong index would miss both
        // values.
        var block = new float[AudioOutput.BlockSize];
        int bars = Chooser.voiceViewPices.Count;
        int step = block.Length / bars;
        block[step * 1] = 0.5f;
        block[step * 2] = 0.001f;
        AudioOutput.Deliver(block, 2);
        h.Advance(0.05);
        // A sample of 0.5 gives a height of 96. At that rate 0.001 would give 0.192, but the bar
        // stands at 3, so quiet sound does not make it vanish.
        Assert.Equal(96, Chooser.voiceViewPices[1].LocalScale.Y, 3);
        Assert.Equal(3, Chooser.voiceViewPices[2].LocalScale.Y);
        Assert.Same(block, Chooser.audioLevels);

        // With no bars, dividing the block's length by their count would be an integer division by
        // zero. There is nothing to assert: the test passes if the block is taken in without an
        // exception.
        Chooser.voiceViewPices = new List<Node>();
        AudioOutput.Deliver(new float[AudioOutput.BlockSize], 2);
        h.Advance(0.05);
    }
}
