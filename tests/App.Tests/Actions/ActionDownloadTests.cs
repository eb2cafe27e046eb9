/*
 * Follows official action files from the tap on an item's download button to the file in the
 * store's folder, its entry in the store's list and the tip or toast the user sees. Tests of the
 * screen begin with OpenDownloads, which fills the simulated cloud and the folders before the main
 * scene starts and then opens the screen. StartHeldDownload keeps a file's reply at the service,
 * so that a test can save, write, delete or let time pass before the reply arrives. Names are
 * claimed when a download starts, and many tests turn on who holds a name at which moment. Others
 * check the official sample cards, the QR picture and the sort.
 */
using System.Numerics;
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.App.Tests.Robot;
using Companion.Community;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Media;
using Companion.Platform.Web;
using Companion.RobotLink;
using Companion.Simulators;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Actions.ActionSteps;

namespace Companion.App.Tests.Actions;

/// <summary>
/// The helpers used without a qualifier, such as Manual and Names, come from ActionSteps through
/// the static using.
/// </summary>
public class ActionDownloadTests
{
    /// <summary>
    /// Looked up at each use and not cached, since each test builds its own app. It can be used
    /// only once the main scene has created the screen.
    /// </summary>
    private static DownloadActionFileCanvasScript Screen => DownloadActionFileCanvasScript.Instance!;

    // A card plays a clip captioned with what it is named, and never with another card's name.
    [Theory]
    [InlineData(SampleLanguage.English)]
    [InlineData(SampleLanguage.Chinese)]
    public void Each_official_card_plays_a_clip_captioned_with_its_own_name(SampleLanguage language)
    {
        var cards = OfficialSeed.Cards.Select(c => (Name: c.Name.In(language), Caption: c.Clip.Caption.In(language))).ToList();
        var names = cards.Select(c => c.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.All(cards, c =>
        {
            Assert.Contains(c.Name, c.Caption, StringComparison.OrdinalIgnoreCase);
            // Containing the card's own name is not enough. If one card were called "Wave" and
            // another "Wave Hello", the caption "Wave Hello" on the first would pass the check
            // above and has to fail here.
            Assert.False(!string.Equals(c.Caption, c.Name, StringComparison.OrdinalIgnoreCase) && names.Contains(c.Caption), $"the card {c.Name} plays the clip of the card {c.Caption}");
        });
    }

    /// <summary>
    /// A readable action with no poses. Tests that need a larger or distinguishable file append
    /// spaces, which leave the JSON valid.
    /// </summary>
    private const string ManualBody = "{\"BgAudioKey\":\"\",\"CycleIndex\":1,\"ManualSaveInfo\":[]}";

    /// <summary>Signed in, connected, the official videos given, the downloads opened from home.</summary>
    private static AppHarness OpenDownloads(Action<AppHarness>? place = null, params OfficialVideo[] videos)
    {
        var h = new AppHarness();
        h.SignIn();
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        string served = HomeSteps.FilesFolder(h);
        foreach (var v in videos) h.Cloud.Store.Officials.Add(v);
        // Runs before the main scene starts, so files put into the store's folder here are already
        // there when the store lists it.
        place?.Invoke(h);
        h.StartMain();
        // The store must have finished listing before a test counts its entries or expects a name
        // to be taken.
        h.RunUntil(() => !Store.IsListing, 5, "the store's listing");
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToDownloadActionFileBtn");
        h.Advance(0.2);
        Assert.True(Screen.IsOpen);
        return h;
    }

    /// <summary>A manual (type "1") video whose action file is served with the body.</summary>
    private static OfficialVideo Official(AppHarness? h, string fileName, string type = "1", string body = ManualBody, string time = "1", int downloads = 0, string id = "")
    {
        string url = "";
        // Without a harness or a body the address stays empty, which gives an item that can be
        // listed but has nothing to fetch.
        if (h is not null && body.Length > 0)
        {
            // The served file gets a random name of its own, so two videos never share one, and
            // the stored name can only come from action_file_name.
            string name = "official-" + Guid.NewGuid().ToString("N") + ".bin";
            File.WriteAllText(Path.Combine(h.Cloud.FilesFolder!, name), body);
            url = h.Cloud.FileUrl(name);
        }
        // The type decides the tab: "1" is the manual one, "2" the visual one and "3" the robot
        // one.
        return new OfficialVideo { action_type = type, video_id = id, video_name = "video " + fileName, action_file_name = fileName, action_file = url, upload_time = time, download_count = downloads };
    }

    private static OneActionFileVideoRectScript Item(List<OneActionFileVideoRectScript> list, int i) => list[i];

    /// <summary>
    /// Taps the button's own node and not a name, because the items of a list carry the same
    /// button. If the tap is refused, the reason becomes the failure message.
    /// </summary>
    private static void TapItemButton(AppHarness h, Companion.Platform.Ui.Button? button)
    {
        Assert.True(Companion.Platform.Ui.UiQuery.TryTap(button!.Node, out var why), why);
        h.Frame();
        h.Advance(0.3);
    }

    private static string[] ManualFiles(AppHarness h) => Names(Manual(h));

    [Fact]
    public void No_reply_to_the_list_shows_the_tip_minus_1_and_leaves_the_tab_empty()
    {
        using var h = OpenDownloads(h => h.Cloud.Store.Officials.Add(Official(null, "Dance.mad")));
        // Scripted once the screen is open, so the failures hit the list request that the tap on
        // the manual tab sends; three of them use up its attempts.
        h.Cloud.Script(OfficialEndpoints.ListPath).FailNext(3, 0);
        h.Tap("ManualActionBtn");
        h.Advance(0.3);
        Assert.Equal(I18nTextDatas.GetTextStr("-1"), Toast);
        Assert.Empty(Screen.ManualActionFileVideoObjs);
        // The waiting plane has to go away on failure too, or it would stay over the screen.
        Assert.False(h.IsShown("WaitingPlane"));
    }

    /// <summary>
    /// In the first row a and c tie at 5 and keep their order behind b with 9. In the others a key
    /// that is no number does not break the sort: x goes last, and 12a lands below 300 but above
    /// -4. The longest key does not fit a 64-bit integer and must still come first.
    /// </summary>
    public static TheoryData<string, string[], int[], string[]> SortCases => new()
    {
        { "hot", ["a", "b", "c"], [5, 9, 5], ["b", "a", "c"] },
        { "time", ["300", "700", "x"], [], ["700", "300", "x"] },
        { "time", ["300", "9999999999999999999999999", "-4", "12a"], [], ["9999999999999999999999999", "300", "12a", "-4"] },
    };

    [Theory]
    [MemberData(nameof(SortCases))]
    public void Sorts_put_the_largest_key_first_and_keep_equal_keys_in_order(string sort, string[] keys, int[] downloads, string[] expected)
    {
        // Only the key under test varies; the other one is equal for all videos. Sorting by the
        // wrong key would therefore leave the order as it was and fail.
        var videos = keys.Select((k, i) => new OfficialVideo
        {
            action_type = "1", video_id = k, action_file_name = k + ".mad",
            upload_time = sort == "time" ? k : "0", download_count = downloads.Length > 0 ? downloads[i] : 0,
        }).ToArray();
        using var h = OpenDownloads(null, videos);
        h.Tap("ManualActionBtn");
        h.Advance(0.3);
        // Until a sort button is tapped, the items stand in the order the service listed them.
        Assert.Equal(keys, Screen.ManualActionFileVideoObjs.Select(i => i.mVideoInfo!.video_id));
        h.Tap(sort == "hot" ? "ManualHotDownloadSortBtn" : "ManuallTimeSortBtn");
        Assert.Equal(expected, Screen.ManualActionFileVideoObjs.Select(i => i.mVideoInfo!.video_id));
        var lit = sort == "hot" ? Screen.ManualHotSortBtnImg! : Screen.ManualTimeSortBtnImg!;
        var dark = sort == "hot" ? Screen.ManualTimeSortBtnImg! : Screen.ManualHotSortBtnImg!;
        Assert.Equal((Color.White, Color.Clear), (lit.Color, dark.Color));
        // Laid out in the new order: the first item at the top-left cell.
        var first = Screen.ManualActionFileVideoObjs[0].Node.Rect.LocalPosition;
        Assert.True(Screen.ManualActionFileVideoObjs.Skip(1).All(i => i.Node.Rect.LocalPosition != first));
    }

    [Fact]
    public void A_manual_download_beside_a_stored_namesake_is_numbered_listed_new_and_the_done_tip_opens_the_manual_tab()
    {
        using var h = OpenDownloads(h =>
        {
            Touch(Manual(h), "Dance.mad");
            h.Cloud.Store.Officials.Add(Official(h, "Dance.mad", id: "v1"));
        });
        h.Tap("ManualActionBtn");
        h.Advance(0.3);
        TapItemButton(h, Item(Screen.ManualActionFileVideoObjs, 0).DownloadBtn);
        h.RunUntil(() => h.IsShown("DownloadDoneTipPlane"), 5, "the done tip");

        // "(" comes before "." in ordinal order, so the numbered copy stands first in the expected
        // list.
        Assert.Equal(["Dance(1).mad", "Dance.mad"], ManualFiles(h));
        Assert.Equal(ManualBody, File.ReadAllText(Path.Combine(Manual(h), "Dance(1).mad")));
        // The newest file goes to the top of the store's list, shown without its extension.
        var top = Store.manualActionBtnList[0].GetComponent<MOrGActionBtnRect>()!;
        Assert.Equal(("Dance(1)", true), (top.ActionNameText!.Value, top.IsNew));
        Assert.False(h.IsShown("ShortTipPlane")); // the tip is the result: no toast over its buttons
        Assert.Equal(1, h.Cloud.Store.Officials.Counted("v1"));

        h.Tap("ToActionCanvasButton");
        Assert.False(Screen.IsOpen);
        Assert.True(Store.IsOpen);
        Assert.True(h.IsShown("ManualActionAddBtnObj"));
        // Full opacity of the tab button's image is how the store shows that the manual tab is the
        // selected one; the visual tab's test reads gPBtnImg the same way.
        Assert.Equal(1f, Store.mPBtnImg!.Color.A);
    }

    [Fact]
    public void A_block_program_goes_to_the_visual_folder_and_the_done_tip_opens_the_visual_tab()
    {
        // The body is an empty object: the file is stored by its kind, and this test does not open
        // it.
        using var h = OpenDownloads(h => h.Cloud.Store.Officials.Add(Official(h, "Dance.vad", type: "2", body: "{}")));
        h.Tap("VisualActionBtn");
        h.Advance(0.3);
        TapItemButton(h, Item(Screen.VisualActionFileVideoObjs, 0).DownloadBtn);
        h.RunUntil(() => h.IsShown("DownloadDoneTipPlane"), 5, "the done tip");
        Assert.Equal(["Dance.vad"], Names(Visual(h)));
        h.Tap("ToActionCanvasButton");
        Assert.Equal(1f, Store.gPBtnImg!.Color.A);
        Assert.True(Store.visualActionBtnList[0].ActiveSelf);
    }

    /// <summary>
    /// A usable name is one plain name and one exact, lower-case extension. The rows break this
    /// with no extension, an extra dot, upper case, an empty or a cut extension, and path
    /// separators. "empty address" is not a file name but selects a video with a good name and no
    /// address.
    /// </summary>
    [Theory]
    [InlineData("Dance")]
    [InlineData("Dance.a.mad")]
    [InlineData("Dance.MAD")]
    [InlineData("Dance.")]
    [InlineData("Dance.ma")]
    [InlineData("/.mad")]
    [InlineData("../x/.mad")]
    [InlineData("empty address")]
    public void Names_that_are_not_one_store_name_and_an_exact_kind_download_nothing(string fileName)
    {
        using var h = OpenDownloads(h => h.Cloud.Store.Officials.Add(fileName == "empty address"
            ? Official(null, "Dance.mad", id: "v1")
            : Official(h, fileName, id: "v1")));
        h.Tap("ManualActionBtn");
        h.Advance(0.3);
        TapItemButton(h, Item(Screen.ManualActionFileVideoObjs, 0).DownloadBtn);
        h.Advance(0.5);
        Assert.Empty(ManualFiles(h));
        Assert.Empty(Store.manualActionBtnList);
        Assert.False(h.IsShown("DownloadDoneTipPlane"));
        // The tap is counted at the service even though nothing can be downloaded.
        Assert.Equal(1, h.Cloud.Store.Officials.Counted("v1"));
        // Searches the whole data folder, so that a name with path parts cannot pass by landing
        // beside the store's folder.
        Assert.Empty(Directory.GetFiles(h.DataFolder, "*.mad", SearchOption.AllDirectories));
    }

    [Fact]
    public void With_the_toggle_on_a_finished_download_shows_only_the_toast()
    {
        using var h = OpenDownloads(h =>
        {
            h.Cloud.Store.Officials.Add(Official(h, "Dance.mad"));
            h.Cloud.Store.Officials.Add(Official(h, "Wave.mad"));
        });
        h.Tap("ManualActionBtn");
        h.Advance(0.3);
        // The first download's tip, switched off for the next ones.
        TapItemButton(h, Item(Screen.ManualActionFileVideoObjs, 0).DownloadBtn);
        h.RunUntil(() => h.IsShown("DownloadDoneTipPlane"), 5, "the done tip");
        h.Tap("DownloadDoneTipToggle");
        Assert.True(Screen.DownloadDoneTipToggle!.IsOn);
        h.Tap("CloseDownloadTipButton");
        TapItemButton(h, Item(Screen.ManualActionFileVideoObjs, 1).DownloadBtn);
        // With the toggle on there is no tip to wait for, so the second entry in the list marks
        // the end of the download.
        h.RunUntil(() => Store.manualActionBtnList.Count == 2, 5, "the second file's entry");
        h.Advance(0.2);
        Assert.False(h.IsShown("DownloadDoneTipPlane"));
        Assert.Equal(I18nTextDatas.GetTextStr("DownloadFileDone"), Toast);
    }

    [Theory]
    [InlineData("no reply")]
    [InlineData("cut")]
    public void A_failed_download_is_still_counted_and_leaves_no_file_and_no_entry(string how)
    {
        string body = new('x', 4000);
        // Filled in by the callback, because the video's address exists only once the harness has
        // a folder to serve from.
        OfficialVideo? video = null;
        using var h = OpenDownloads(h => video = h.Cloud.Store.Officials.Add(Official(h, "Dance.mad", body: body, id: "v1")));
        if (how == "no reply") h.Cloud.Script(OfficialEndpoints.DownloadPath).FailNext(3, 0);
        else h.Cloud.Script(new Uri(video!.action_file).AbsolutePath).CutAfter(1000);
        h.Tap("ManualActionBtn");
        h.Advance(0.3);
        TapItemButton(h, Item(Screen.ManualActionFileVideoObjs, 0).DownloadBtn);
        h.Advance(1);
        Assert.Equal(I18nTextDatas.GetTextStr("-1"), Toast);
        Assert.Equal(1, h.Cloud.Store.Officials.Counted("v1"));
        // Without a search pattern, a leftover partial or temporary file under any name would fail
        // this too.
        Assert.Empty(Directory.GetFiles(Manual(h)));
        Assert.Empty(Store.manualActionBtnList);
        Assert.False(h.IsShown("DownloadDoneTipPlane"));
    }

    [Fact]
    public void Two_held_downloads_of_one_name_take_two_names_and_both_arrive_whole()
    {
        OfficialVideo? video = null;
        string body = ManualBody + new string(' ', 2000);
        using var h = OpenDownloads(h => video = h.Cloud.Store.Officials.Add(Official(h, "Dance.mad", body: body)));
        // Hold without a predicate holds each request for this file, so both taps below end up
        // waiting.
        var file = h.Cloud.Script(new Uri(video!.action_file).AbsolutePath).Hold();
        h.Tap("ManualActionBtn");
        h.Advance(0.3);
        var item = Item(Screen.ManualActionFileVideoObjs, 0);
        TapItemButton(h, item.DownloadBtn);
        TapItemButton(h, item.DownloadBtn);
        // With both requests held at once, neither file is in place yet. The second download can
        // only avoid the first by knowing the name it has claimed.
        h.RunUntil(() => h.Cloud.HeldRequests == 2, 5, "both downloads held");
        file.Release();
        h.RunUntil(() => Store.manualActionBtnList.Count == 2, 5, "both entries");
        Assert.Equal(["Dance(1).mad", "Dance.mad"], ManualFiles(h));
        Assert.All(ManualFiles(h), f => Assert.Equal(body, File.ReadAllText(Path.Combine(Manual(h), f))));
    }

    /// <summary>The manual tab's first download tapped, with its file held back by the service until released.</summary>
    private static CloudScript StartHeldDownload(AppHarness h, OfficialVideo video, Func<CloudScript, CloudScript>? how = null)
    {
        var file = h.Cloud.Script(new Uri(video.action_file).AbsolutePath);
        (how ?? (f => f.Hold()))(file);
        h.Tap("ManualActionBtn");
        h.Advance(0.3);
        TapItemButton(h, Item(Screen.ManualActionFileVideoObjs, 0).DownloadBtn);
        h.RunUntil(() => h.Cloud.HeldRequests == 1, 5, "the download held");
        return file;
    }

    public static TheoryData<string, string, string, string> Races => new()
    {
        // what the user does meanwhile, the server's name, where the user's work ends, where the download ends
        { "save as", "Dance.mad", "Dance(1).mad", "Dance.mad" },
        { "rename", "Dance.mad", "Dance(1).mad", "Dance.mad" },
        { "auto-save", "AutoSave.mad", "AutoSave(1).mad", "AutoSave.mad" },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void What_the_user_saves_while_a_download_of_its_name_runs_is_never_overwritten(string how, string served, string users, string downloaded)
    {
        OfficialVideo? video = null;
        // The extra space makes the served file differ from an empty action, so the text
        // comparison below shows that the whole download is in its own place.
        string body = ManualBody + " ";
        using var h = OpenDownloads(h =>
        {
            // The file to be renamed. Its CycleIndex of 7 identifies it afterwards, whatever name
            // it ended up with.
            File.WriteAllText(Path.Combine(Manual(h), "Jump.mad"), "{\"CycleIndex\":7}");
            video = h.Cloud.Store.Officials.Add(Official(h, served, body: body));
        });
        var file = StartHeldDownload(h, video!);
        // The download goes on after its screen is closed; the rest happens elsewhere in the app
        // while the file is held.
        h.Tap("DownLoadActionCanvasReturnBtn");
        if (how == "rename")
        {
            h.Tap("ToActionButton");
            h.Tap("ManualActionBtn");
            var jump = Store.manualActionBtnList.Select(e => e.GetComponent<MOrGActionBtnRect>()!).Single(e => e.ActionNameText!.Value == "Jump");
            Assert.True(Companion.Platform.Ui.UiQuery.TryTap(jump.MoreButton!.Node, out var why), why);
            h.Frame();
            h.Tap("RenameButton");
            h.Tap("StringInputField");
            // The rename field starts out with the old name, so it takes one backspace per letter
            // before the new name is typed.
            foreach (var _ in "Jump") Companion.Platform.Ui.Input.PostKey(Companion.Platform.Ui.Key.Backspace);
            h.Type("StringInputField", "Dance");
            h.Tap(GetInputStringPlane.ConfirmButton);
        }
        else
        {
            h.Tap("ToProgrammingButton");
            h.Tap("ToManualProgrammingButton");
            h.Tap("ToManualEditor");
            h.RunUntil(() => !ManualEditorSteps.Editor.isInEditorBegin, 5, "the editor-mode answer");
            h.Tap("StartButton");
            // Captures one pose, which is what Assert.Single looks for in the saved file below.
            ManualEditorSteps.Capture(h, 0, (3, 150));
            if (how == "save as")
            {
                h.Tap("SaveDataBtn");
                h.Type("StringInputField", "Dance");
                h.Tap(GetInputStringPlane.ConfirmButton);
            }
            else h.Tap("ManualCanvasReturnBtn");
        }
        // The user's file already exists at this point. The download claimed the plain name when
        // it started, so the user's work was given "(1)" and the download can now take its place.
        file.Release();
        h.RunUntil(() => File.Exists(Path.Combine(Manual(h), downloaded)), 5, "the download in place");
        h.Advance(0.2);

        Assert.Equal(body, File.ReadAllText(Path.Combine(Manual(h), downloaded)));
        var mine = ManulDataInfo.ReadFile(Path.Combine(Manual(h), users))!;
        // A renamed file is known by its CycleIndex, a saved one by its single captured pose.
        if (how == "rename") Assert.Equal(7, mine.CycleIndex);
        else Assert.Single(mine.ManualSaveInfo);
        // One entry per file, each showing its own file.
        var paths = Store.manualActionBtnList.Select(e => Path.GetFileName(e.GetComponent<MOrGActionBtnRect>()!.ActionPath)).Order(StringComparer.Ordinal);
        Assert.Equal(ManualFiles(h), paths);
    }

    [Fact]
    public void A_file_put_at_the_downloads_name_by_another_program_is_kept_and_the_download_takes_the_next_number()
    {
        OfficialVideo? video = null;
        using var h = OpenDownloads(h => video = h.Cloud.Store.Officials.Add(Official(h, "Dance.mad")));
        var file = StartHeldDownload(h, video!);
        // Written straight to disk, past the app's own claims on names. The clash can only be
        // noticed when the finished download is put in place, and the download then moves on to
        // the next number.
        File.WriteAllText(Path.Combine(Manual(h), "Dance.mad"), "theirs");
        file.Release();
        h.RunUntil(() => h.IsShown("DownloadDoneTipPlane"), 5, "the done tip");
        Assert.Equal("theirs", File.ReadAllText(Path.Combine(Manual(h), "Dance.mad")));
        Assert.Equal(ManualBody, File.ReadAllText(Path.Combine(Manual(h), "Dance(1).mad")));
        Assert.Equal("Dance(1)", Shown(Store.manualActionBtnList)[0]);
    }

    /// <summary>
    /// The strings serve both as test names and as the switch inside the test, so they must match
    /// the comparisons there.
    /// </summary>
    public static TheoryData<string> Stalls => new() { "no answer", "stalled midway", "a byte every 25 s midway" };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_download_with_no_byte_for_30_s_or_a_trickle_fails_leaves_nothing_and_frees_its_name(string how)
    {
        OfficialVideo? video = null;
        using var h = OpenDownloads(h => video = h.Cloud.Store.Officials.Add(Official(h, "Dance.mad", body: ManualBody + new string(' ', 4000))));
        // Either no byte is sent at all, or 1000 of more than 4000 arrive and then nothing more
        // comes by itself.
        var file = StartHeldDownload(h, video!, how == "no answer" ? f => f.Hold() : f => f.StallAfter(1000));
        // The bytes sent before the stall (and each drip) are on their way until the app has them: the clock waits for them.
        long expected = 1000;
        h.AnswersOnTheirWay.Add(() => how != "no answer" && StoreDownload.UnderWay.Any(d => d.BytesReceived < Volatile.Read(ref expected)));
        Assert.True(h.IsShown("DownloadingTip"));
        Assert.Equal(I18nTextDatas.GetTextStr("StartDownloading"), h.Text("DownloadingTip"));
        if (how == "a byte every 25 s midway")
        {
            // Each byte comes before 30 s without one; the download still ends once 30 s brought next to nothing.
            h.Advance(25);
            // Raised before the byte is sent, so that the clock already waits for it when it is on
            // its way.
            Interlocked.Increment(ref expected);
            file.Drip();
            h.Advance(4);
        }
        else h.Advance(29);
        Assert.True(h.IsShown("DownloadingTip"));
        Assert.Equal(I18nTextDatas.GetTextStr("StartDownloading"), Toast);

        // Passes the 30 seconds. In the trickle case the last byte came only about 5.5 seconds
        // ago, so silence alone would not end it; it fails for bringing too little within the 30
        // seconds.
        h.Advance(1.5);
        Assert.Equal(I18nTextDatas.GetTextStr("-1"), Toast);
        Assert.False(h.IsShown("DownloadingTip"));
        // Giving up must also drop the connection, which the service sees as its held request
        // going away.
        h.RunUntil(() => h.Cloud.HeldRequests == 0, 5, "the service let go");
        h.Frame();
        Assert.Empty(Directory.GetFiles(Manual(h)));
        Assert.Empty(Store.manualActionBtnList);

        // The name is free again: the next download takes it.
        file.Release();
        TapItemButton(h, Item(Screen.ManualActionFileVideoObjs, 0).DownloadBtn);
        h.RunUntil(() => h.IsShown("DownloadDoneTipPlane"), 5, "the done tip");
        // The plain name without a number shows that the failed download gave up its claim.
        Assert.Equal(["Dance.mad"], ManualFiles(h));
    }

    [Fact]
    public void A_download_kept_moving_just_over_the_trickle_rate_ends_once_an_action_file_had_its_time()
    {
        OfficialVideo? video = null;
        // The file has to be too big to finish in time. Five minutes allow about 14 drips of
        // 40,000 bytes, some 560,000 in all, against a million.
        using var h = OpenDownloads(h => video = h.Cloud.Store.Officials.Add(Official(h, "Dance.mad", body: ManualBody + new string(' ', 1_000_000))));
        var file = StartHeldDownload(h, video!, f => f.StallAfter(1000));
        long expected = 1000;
        h.AnswersOnTheirWay.Add(() => StoreDownload.UnderWay.Any(d => d.BytesReceived < Volatile.Read(ref expected)));
        double began = h.Loop.Time;
        // 40 KB every 20 s: more than each 30 s must bring, for all the time an action file has.
        while (h.Loop.Time - began < StoreDownload.MaxActionFileSeconds - 20)
        {
            h.Advance(20);
            Interlocked.Add(ref expected, 40_000);
            file.Drip(40_000);
        }
        Assert.True(h.IsShown("DownloadingTip"));
        Assert.Equal(I18nTextDatas.GetTextStr("StartDownloading"), Toast);

        h.RunUntil(() => !h.IsShown("DownloadingTip"), 25, "the download given up");
        Assert.Equal(I18nTextDatas.GetTextStr("-1"), Toast);
        // The log line tells this ending from the trickle one, as both show the same toast.
        Assert.Single(h.LogLines, l => l.Contains("not done within 5 minutes", StringComparison.Ordinal));
        h.RunUntil(() => h.Cloud.HeldRequests == 0, 5, "the service let go");
        h.Frame();
        Assert.Empty(Directory.GetFiles(Manual(h)));
        Assert.Empty(Store.manualActionBtnList);
    }

    [Fact]
    public void An_action_file_over_the_limit_is_refused_like_a_failed_download()
    {
        using var h = OpenDownloads(h => h.Cloud.Store.Officials.Add(Official(h, "Dance.mad", body: ManualBody + new string(' ', 4000))));
        // The served body is 4000 spaces plus the action itself, so it exceeds this limit by the
        // length of the action.
        Screen.MaxActionFileBytes = 4000;
        h.Tap("ManualActionBtn");
        h.Advance(0.3);
        TapItemButton(h, Item(Screen.ManualActionFileVideoObjs, 0).DownloadBtn);
        h.Advance(1);
        Assert.Equal(I18nTextDatas.GetTextStr("-1"), Toast);
        Assert.Empty(Directory.GetFiles(Manual(h)));
        Assert.Empty(Store.manualActionBtnList);
    }

    [Fact]
    public void A_download_whose_file_cannot_be_written_says_so_and_not_that_no_answer_came()
    {
        OfficialVideo? video = null;
        using var h = OpenDownloads(h => video = h.Cloud.Store.Officials.Add(Official(h, "Dance.mad")));
        var file = StartHeldDownload(h, video!);
        // The store's folder goes away under the download, as storage that fails would take it.
        Directory.Delete(Manual(h), recursive: true);
        file.Release();
        h.Advance(1);
        Assert.Equal(I18nTextDatas.GetTextStr("ActionFileError"), Toast);
        Assert.Empty(Store.manualActionBtnList);
        Assert.False(h.IsShown("DownloadDoneTipPlane"));
    }

    [Fact]
    public void The_robot_tab_only_shows_the_QR_tip_whose_picture_saves_as_a_jpeg_in_the_album()
    {
        using var h = OpenDownloads(h => h.Cloud.Store.Officials.Add(Official(null, "", type: "3")));
        // No tab is tapped first: the robot tab is the one showing when the screen opens.
        Assert.Single(Screen.RobotActionFileVideoObjs);
        int requests = h.Cloud.Requests.Count;
        TapItemButton(h, Item(Screen.RobotActionFileVideoObjs, 0).DownloadBtn);
        Assert.True(h.IsShown("RobotActionTipPlane"));
        // An unchanged request count shows that the tap opens the tip and neither downloads nor
        // counts anything.
        Assert.Equal(requests, h.Cloud.Requests.Count);
        h.Tap("SaveQRButton");
        h.Advance(0.2);
        Assert.False(h.IsShown("RobotActionTipPlane"));
        Assert.Equal(I18nTextDatas.GetTextStr("SaveDone"), Toast);
        var saved = File.ReadAllBytes(h.Gallery.PathOf("halvex", "WXServiceAccount.jpg")!);
        // A JPEG file starts with these two bytes, so this checks the format itself and not just
        // the file's extension.
        Assert.Equal([0xFF, 0xD8], saved[..2]);
        Assert.NotNull(ImageCodec.Decode(saved));
    }

    [Fact]
    public void The_QR_tip_shows_the_code_of_the_service_account_page_that_the_service_serves()
    {
        using var h = OpenDownloads(h => h.Cloud.Store.Officials.Add(Official(null, "", type: "3")));
        string address = h.Cloud.Url(ServiceAccountPage.Path);
        Assert.Equal(address, AppSettings.Current.ServiceAccountUrl);
        TapItemButton(h, Item(Screen.RobotActionFileVideoObjs, 0).DownloadBtn);
        var shown = Companion.Platform.Ui.UiQuery.Find<Companion.Platform.Ui.RawImage>("QRImage")!.Texture!;
        Assert.Same(Screen.QRTexture, shown);

        // The picture is QRCoder's own matrix for the address, module for module.
        using var code = QRCoder.QRCodeGenerator.GenerateQrCode(address, QRCoder.QRCodeGenerator.ECCLevel.M);
        var matrix = code.ModuleMatrix;
        int n = matrix.Count;
        Assert.Equal(n * ServiceAccountQr.ModulePixels, shown.Width);
        Assert.Equal(shown.Width, shown.Height);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Each module is a square of ModulePixels, and the offsets 3 and 4 pick a pixel
                // away from its upper-left edge. The matrix is indexed by row first, the picture
                // by column first.
                var pixel = shown.GetPixel(x * ServiceAccountQr.ModulePixels + 3, y * ServiceAccountQr.ModulePixels + 4);
                Assert.True(matrix[y][x] ? pixel == Color.Black : pixel == Color.White, $"module ({x}, {y})");
            }
        // Rows from the top: the code's dark module sits beside the lower-left finder (4 modules of quiet zone round the code).
        Assert.True(matrix[n - 4 - 8][4 + 8]);
        Assert.Equal(Color.White, shown.GetPixel(1, 1));

        // A phone's browser opens it without the app's key.
        using var client = h.Cloud.NewClientWithoutKey();
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        // Sent and read synchronously: the harness's loop, not this test, owns the main thread's queue.
        using var reply = client.Send(request);
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
        using var page = new StreamReader(reply.Content.ReadAsStream());
        Assert.Contains(ServiceAccountPage.Title, page.ReadToEnd());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(ServiceAccountQr.MaxAddressLength + 1)]
    public void An_empty_or_overlong_address_leaves_the_code_blank(int length)
    {
        // Length 3 stands for three spaces, which must be treated like an empty address. The last
        // case is one character past the longest address allowed.
        string address = length == 3 ? "   " : new string('a', length);
        Assert.Null(ServiceAccountQr.Modules(address));
        var texture = ServiceAccountQr.Create(address);
        // A picture is still created when there are no modules. Pixels take four bytes each, and
        // the first byte of each is checked to be full.
        Assert.All(Enumerable.Range(0, texture.Width * texture.Height), i => Assert.Equal(255, texture.Pixels[i * 4]));
    }

    [Fact]
    public void A_refused_gallery_save_says_so()
    {
        using var h = OpenDownloads(h => h.Cloud.Store.Officials.Add(Official(null, "", type: "3")));
        // A file where the gallery's folder should be.
        h.Gallery.Folder = Path.Combine(h.DataFolder, "gallery-blocker");
        // With a file at that path, the gallery can neither create the folder nor write into it.
        File.WriteAllText(h.Gallery.Folder, "");
        TapItemButton(h, Item(Screen.RobotActionFileVideoObjs, 0).DownloadBtn);
        h.Tap("SaveQRButton");
        h.Advance(0.2);
        Assert.Equal(I18nTextDatas.GetTextStr("SaveFail"), Toast);
    }

    [Fact]
    public void An_item_shows_its_action_name_and_cover_and_its_video_button_plays_the_video()
    {
        using var h = OpenDownloads(h =>
        {
            // The width of 8 is how the cover is recognised on the item below.
            var t = new Texture2D(8, 6);
            File.WriteAllBytes(Path.Combine(h.Cloud.FilesFolder!, "cover.png"), ImageCodec.EncodePng(t));
            var v = Official(h, "Wave.mad");
            v.cover_url = h.Cloud.FileUrl("cover.png");
            v.video_url = h.Cloud.FileUrl("wave.mp4");
            h.Cloud.Store.Officials.Add(v);
        });
        h.Tap("ManualActionBtn");
        h.Advance(0.5);
        var item = Item(Screen.ManualActionFileVideoObjs, 0);
        Assert.Equal("Wave", item.ActionNameText!.Value);
        Assert.Equal(8, item.CoverImg!.Texture!.Width);
        TapItemButton(h, item.VideoBtn);
        // Looks for the player's plane under the view tools; whether the clip itself runs is not
        // checked here.
        Assert.NotNull(ViewToolsCanvasScript.Instance!.Node.GetComponentInChildren<OneVideoPlayPlaneScript>());
    }

    [Fact]
    public void The_official_wave_opens_with_a_picture_in_each_slot_plays_only_its_arm_and_playing_it_answers_the_load_tip()
    {
        using var h = OpenDownloads(h => OfficialSeed.AddTo(h.Cloud));
        h.Tap("ManualActionBtn");
        h.Advance(0.3);
        var item = Screen.ManualActionFileVideoObjs.Single(i => i.ActionNameText!.Value == SampleActions.WaveHello.Name.English);
        TapItemButton(h, item.DownloadBtn);
        h.RunUntil(() => h.IsShown("DownloadDoneTipPlane"), 5, "the done tip");
        h.Tap("ToActionCanvasButton");
        var entry = Store.manualActionBtnList[0].GetComponent<MOrGActionBtnRect>()!;
        Assert.True(Companion.Platform.Ui.UiQuery.TryTap(entry.MainButton!.Node, out var why), why);
        var editor = ManualCanvasMainScripts.Instance!;
        int poses = SampleActions.WaveHello.Poses.Count;
        // Waits for the editor to have entered its mode and for as many filled slots as the action
        // has poses, as both are needed before playing.
        h.RunUntil(() => !editor.isInEditorBegin && editor.ManualActionRectList.Count(s => s.IsHaveData) == poses, 5, "the poses loaded");
        h.Frame();

        Assert.All(editor.ManualActionRectList.Take(poses), s => Assert.NotNull(s.saveAndShowImg!.Texture));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("does not decode", StringComparison.Ordinal));
        Assert.True(h.IsShown("LoadTipPlaneText"));

        h.Tap("ExeManualEditor");
        Assert.True(editor.IsRunning);
        // The tip offers to play the loaded action, so starting the playback answers it; it must
        // not return when the playback ends either.
        Assert.False(h.IsShown("LoadTipPlaneText"), "the offer to play stays while the action plays");
        h.RunUntil(() => !editor.IsRunning, 30, "the playback");
        Assert.False(h.IsShown("LoadTipPlaneText"));
        // Frames with an empty payload carry no joint values and would break the indexing below,
        // so only those with a payload count as moves.
        var moves = h.Robot.ReceivedOf(Companion.Simulators.Robot.RobotWire.MoveJoint).Where(f => f.Payload.Length > 0).ToList();
        Assert.Equal(poses, moves.Count);
        // Each payload has a byte per joint, in the order of RobotJointName. A joint counts as
        // moved if at least one frame differs from the zero pose in its byte.
        var moved = Enumerable.Range(0, 24).Where(j => moves.Any(m => m.Payload[j] != h.Robot.ZeroPose[j])).Select(j => ((RobotJointName)j).ToString());
        Assert.Equal(["RightArm", "RightHand"], moved);
    }

    [Fact]
    public void The_stable_sort_reads_each_key_once()
    {
        int reads = 0;
        var sorted = DownloadActionFileCanvasScript.DescendingStable(new[] { 3, 1, 3, 2 }, k => { reads++; return k; });
        Assert.Equal([3, 3, 2, 1], sorted);
        // Four elements, four reads: the key is taken once per element and not at each comparison.
        // That ties keep their order is shown by the "hot" row of SortCases, since the two 3s here
        // cannot be told apart.
        Assert.Equal(4, reads);
    }
}
