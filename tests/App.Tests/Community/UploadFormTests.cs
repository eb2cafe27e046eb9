/*
 * Checks the upload form through an AppHarness, with UploadSteps opening the form, making clips
 * and reading the toast and window. The tests hand files straight to the form's callbacks or go
 * through the scripted gallery, type into the title and tag fields, and compare the form's state
 * with what is on screen. Title and tag list are tied together: a confirmed tag is written into
 * the title as "#name ", and each edit of the title drops tags it no longer holds. Recommended
 * tags come from the cloud in batches. A refusal must leave the earlier state as it was.
 */
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Net;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using static Companion.App.Tests.Community.UploadSteps;

namespace Companion.App.Tests.Community;

public class UploadFormTests
{
    /// <summary>
    /// The length limit falls between 30999 and 31000 ms, so a clip a millisecond short of 31
    /// seconds still passes. A rotation of 180 keeps the picture landscape, while 90 and 270 turn
    /// it upright and are refused. The refusal column is the text key of the expected toast, null
    /// for a clip that is taken.
    /// </summary>
    [Theory]
    [InlineData(30999, 0, null)]
    [InlineData(600, 0, null)]
    [InlineData(5000, 180, null)]
    [InlineData(31000, 0, "-3")]
    [InlineData(5000, 90, "VideoUseLandscape")]
    [InlineData(5000, 270, "VideoUseLandscape")]
    public void A_video_is_taken_when_short_enough_and_landscape_else_the_earlier_stays(long ms, int rotation, string? refusal)
    {
        using var h = OpenForm(out _);
        // Put in first so that a refused row can show the earlier choice surviving.
        string earlier = Video(h, 2000, name: "earlier.mp4");
        Form.GetVideoPathCallBack(earlier);
        string video = Video(h, ms, rotation);
        Form.GetVideoPathCallBack(video);
        h.Frame();
        if (refusal is null)
        {
            Assert.Equal(video, Form.VideoPath);
            Assert.True(h.IsShown("ShowVideoPlane"));
            Assert.False(h.IsShown("OpenChooseVideoPlaneBtn"));
        }
        else
        {
            Assert.Equal(earlier, Form.VideoPath);
            Assert.Equal(T(refusal), Toast(h));
        }
    }

    /// <summary>
    /// The rows are an empty file, plain text, and null, which stands for the first 40 bytes of a
    /// good clip.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'n', (byte)'o', (byte)'t', (byte)' ', (byte)'a', (byte)'n', (byte)' ', (byte)'m', (byte)'p', (byte)'4' })]
    [InlineData(null)] // a cut file
    public void A_video_that_cannot_be_read_is_refused_and_the_earlier_stays(byte[]? bytes)
    {
        using var h = OpenForm(out _);
        string earlier = Video(h, 2000, name: "earlier.mp4");
        Form.GetVideoPathCallBack(earlier);
        // WriteAllBytes creates no folders, so "clips" must exist by now.
        string bad = Path.Combine(h.DataFolder, "clips", "bad.mp4");
        File.WriteAllBytes(bad, bytes ?? File.ReadAllBytes(earlier)[..40]);
        Form.GetVideoPathCallBack(bad);
        h.Frame();
        Assert.Equal(earlier, Form.VideoPath);
        Assert.Equal(T("VideoCannotRead"), Toast(h));

        // A path with no file behind it also leaves the earlier video in place, and is reported in
        // the log.
        Form.GetVideoPathCallBack(Path.Combine(h.DataFolder, "missing.mp4"));
        Assert.Equal(earlier, Form.VideoPath);
        Assert.Contains(h.LogLines, l => l.Contains("未能找到文件", StringComparison.Ordinal));
    }

    [Fact]
    public void Typed_tags_go_into_the_title_and_leave_with_their_word()
    {
        using var h = OpenForm(out _);
        // Four inputs, two tags: " robot " is trimmed, the second "dance" is a duplicate and the
        // blanks are no tag. The title becomes "#dance " plus "#robot ", 7 + 7 = 14 characters,
        // which the counter shows.
        foreach (var tag in new[] { "dance", " robot ", "dance", "   " })
        {
            h.Type("VideoTagInput", tag);
            h.Tap("TagConfirmButton");
        }
        Assert.Equal("#dance #robot ", h.Text("VideoTitleInput"));
        Assert.Equal(["dance", "robot"], Form.tagList);
        Assert.Equal("   ", h.Text("VideoTagInput")); // blanks add nothing and stay
        Assert.Equal("14", h.Text("UpLoadVideoTitleNumber"));

        // Assigning Text counts as an edit, so the list is matched against the title again; the
        // bare "#" keeps no tag alive.
        Form.VideoTitleInput!.Text = "#dance # "; // the word robot deleted
        Assert.Equal(["dance"], Form.tagList);

        // With "dance" still held, t0 to t8 fill the list to its limit of 10 and t9 is the
        // eleventh. Room is not the cause: the title then has 9 + 9 * 4 = 45 characters, and "#t9
        // " would make 49 of 60.
        for (int i = 0; i < 10; i++)
        {
            h.Type("VideoTagInput", "t" + i);
            h.Tap("TagConfirmButton");
        }
        Assert.Equal(10, Form.tagList.Count);
        Assert.DoesNotContain("t9", Form.tagList);
        Assert.DoesNotContain("#t9", h.Text("VideoTitleInput"));
    }

    /// <summary>
    /// A space is put in only where the title has text that does not already end in one; an empty
    /// title starts directly with the tag.
    /// </summary>
    [Theory]
    [InlineData("My robot waves", "My robot waves #wave ")]
    [InlineData("My robot waves ", "My robot waves #wave ")]
    [InlineData("", "#wave ")]
    public void A_tag_joins_the_title_after_a_space(string title, string joined)
    {
        using var h = OpenForm(out _);
        h.Type("VideoTitleInput", title);
        h.Type("VideoTagInput", "wave");
        h.Tap("TagConfirmButton");
        Assert.Equal(joined, h.Text("VideoTitleInput"));
        Assert.Equal(["wave"], Form.tagList);
    }

    /// <summary>
    /// A tag joins the title whole, "#dance " after a space, or not at all: one the title's 60
    /// characters have no room for is refused with a toast, typed or recommended, and nothing of it
    /// is shown or posted (nor is it kept for a word of the title that happens to hold it).
    /// </summary>
    [Theory]
    [InlineData(52, "", false, true)]
    [InlineData(53, "", false, false)]
    [InlineData(53, "", true, false)]
    [InlineData(53, " ", false, true)] // the title's own blank parts it from the word before
    [InlineData(54, " dance", false, false)]
    public void A_tag_joins_the_title_whole_or_is_refused_with_a_toast(int length, string end, bool recommended, bool joins)
    {
        using var h = OpenForm(out _);
        // The length includes the ending. "#dance " takes 7 characters, plus 1 for a parting
        // space: 52 + 8 = 60 fits and 53 + 8 = 61 does not, but 53 ending in a blank needs only 7
        // and reaches 60.
        string title = new string('x', length - end.Length) + end;
        h.Type("VideoTitleInput", title);
        // Confirms that the title went in uncut, since the sums depend on its exact length.
        Assert.Equal(title, h.Text("VideoTitleInput"));
        if (recommended)
        {
            h.Tap("ChooseTagButton");
            h.RunUntil(() => Form.VideoTagObjList.Count > 0, 5, "the recommended tags");
            h.Tap("OneVideoTagRect"); // dance
        }
        else
        {
            h.Type("VideoTagInput", "dance");
            h.Tap("TagConfirmButton");
        }

        string joined = title + (end == " " ? "" : " ") + "#dance ";
        Assert.Equal(joins ? joined : title, h.Text("VideoTitleInput"));
        // In the row ending in " dance" the plain word is in the title, yet the list must stay
        // empty because the tag itself was refused.
        Assert.Equal(joins ? ["dance"] : [], Form.tagList);
        if (joins) return;
        Assert.Equal(T("TagNoRoomInTitle"), Toast(h));
        Assert.Equal("", h.Text("VideoTagInput"));
    }

    /// <summary>A tag refused for want of room leaves the tag field empty, so the next one typed is a tag of its own.</summary>
    [Fact]
    public void The_tag_typed_after_a_refused_one_is_a_tag_of_its_own()
    {
        using var h = OpenForm(out _);
        // 53 characters, a space and "#music " make 61, one more than the title takes.
        h.Type("VideoTitleInput", new string('x', 53));
        h.Type("VideoTagInput", "music");
        h.Tap("TagConfirmButton");
        Assert.Equal(T("TagNoRoomInTitle"), Toast(h));

        // The title shortened, as a user clears it and types another.
        h.Tap("VideoTitleInput");
        // The posted keys take effect in the next frame, so the frame must run before the new
        // title is typed.
        Input.PostKey(Key.SelectAll);
        Input.PostKey(Key.Backspace);
        h.Frame();
        h.Type("VideoTitleInput", "My robot");
        h.Type("VideoTagInput", "funny");
        h.Tap("TagConfirmButton");
        Assert.Equal("My robot #funny ", h.Text("VideoTitleInput"));
        Assert.Equal(["funny"], Form.tagList);
    }

    /// <summary>
    /// The comparison is case-sensitive: "#Dance" no longer holds the tag "dance", which is dropped
    /// while "robot" stays. The last tag needs no trailing space to be weighed, as the rows ending
    /// in "#ROBOT" and "#Robot" show.
    /// </summary>
    [Theory]
    [InlineData("#dance #robot ", "dance,robot")]
    [InlineData("#Dance #robot ", "robot")]
    [InlineData("#dance #ROBOT", "dance")]
    [InlineData("#DANCE #Robot", "")]
    public void A_tag_stays_only_while_the_title_holds_it_in_the_same_case(string title, string kept)
    {
        using var h = OpenForm(out _);
        foreach (var tag in new[] { "dance", "robot" })
        {
            h.Type("VideoTagInput", tag);
            h.Tap("TagConfirmButton");
        }
        Form.VideoTitleInput!.Text = title;
        Assert.Equal(kept, string.Join(',', Form.tagList));
    }

    /// <summary>
    /// The first batch fills two rows, the second takes all that is left, and the next starts over.
    /// With 5 tags in one column that gives 1-2, then 3-5 together although two rows would hold
    /// only two, then 1-2 again. A list that fits in the first batch simply repeats.
    /// </summary>
    [Theory]
    [InlineData(10, 3, "1-6|7-10|1-6")]
    [InlineData(6, 3, "1-6|1-6|1-6")]
    [InlineData(4, 3, "1-4|1-4")]
    [InlineData(5, 1, "1-2|3-5|1-2")]
    public void Recommended_tags_come_in_batches_of_two_rows_then_the_rest(int count, int columns, string batches)
    {
        using var h = OpenForm(out _);
        var form = Form;
        // The minimum cell width decides the column count: for 3 columns it is about 365.7, so
        // three cells take 1097 of 1100 and a fourth has no room.
        form.OneVideoRectMinSize = new(1100f / columns - 1, 300);
        // Hotness falls as the number rises, so list order and hotness order agree and the batches
        // can be read as number ranges.
        var tags = Enumerable.Range(1, count).Select(i => new VideoTagInfo { tag_name = "tag" + i, tag_hot = (100 - i).ToString() }).ToList();
        var seen = new List<string>();
        foreach (var _ in batches.Split('|'))
        {
            // The old cells are cleared before each batch, so the list read below holds only the
            // batch just made.
            form.ClearTagRect();
            form.CreatAndShowVideoTags(tags);
            var names = form.VideoTagObjList.Select(n => n.GetComponent<OneVideoTagRectScript>()!.mVideoTagInfo!.tag_name!).ToList();
            // Skips the three letters of "tag" and keeps the number, so a batch reads like "7-10".
            seen.Add($"{names[0][3..]}-{names[^1][3..]}");
            Assert.Equal(names.Count, names.Distinct().Count());
        }
        Assert.Equal(batches, string.Join('|', seen));
        // One less than the cells of two rows, 5 for three columns, even in the row where only 4
        // tags exist.
        Assert.Equal(2 * columns - 1, UpLoadVideoCanvasScript.showNumber);
    }

    [Fact]
    public void The_tag_plane_asks_the_service_a_tapped_tag_joins_the_title_and_return_steps_back()
    {
        using var h = OpenForm(out _);
        h.Tap("ChooseTagButton");
        Assert.False(h.IsShown("UpLoadVideoPlane"));
        h.RunUntil(() => Form.VideoTagObjList.Count > 0, 5, "the recommended tags");
        Assert.Equal(6, Form.VideoTagObjList.Count); // three columns, two rows
        Assert.Equal("dance", h.Text("OneVideoTagContent")); // the name as the service gives it
        Assert.Single(h.Cloud.RequestsTo(TagsPath));

        h.Tap("ChangeTagBtn");
        // The service gives ten tags here: six are shown first, four remain, and the next change
        // wraps round to the first six.
        h.RunUntil(() => Form.VideoTagObjList.Count == 4, 5, "the other four");
        h.Tap("ChangeTagBtn");
        h.RunUntil(() => Form.VideoTagObjList.Count == 6, 5, "the first six again");

        h.Tap("OneVideoTagRect");
        Assert.True(h.IsShown("UpLoadVideoPlane"));
        Assert.False(h.IsShown("ChooseTagPlane"));
        Assert.Equal("#dance ", h.Text("VideoTitleInput"));

        h.Tap("ChooseTagButton");
        h.RunUntil(() => !h.IsShown("WaitingPlane"), 5);
        // Return closes only the innermost plane: first the tag plane, which also sets the batch
        // start back to 0, then the video chooser, and only from the form's own page the form
        // itself.
        h.Tap("UploadVideoReturnButton");
        Assert.True(h.IsShown("UpLoadVideoPlane"));
        Assert.Equal(0, Form.startIndex);
        h.Tap("OpenChooseVideoPlaneBtn");
        h.Tap("UploadVideoReturnButton");
        Assert.False(h.IsShown("ChooseVideoPlane"));
        Assert.True(Form.IsOpen);
        h.Tap("UploadVideoReturnButton");
        Assert.False(Form.IsOpen);
    }

    [Fact]
    public void A_failed_tag_request_shows_its_message_and_keeps_the_cells()
    {
        using var h = OpenForm(out _);
        h.Tap("ChooseTagButton");
        h.RunUntil(() => Form.VideoTagObjList.Count == 6, 5);
        // Scripted after the first batch has loaded, so only the request made by the change button
        // fails and there are cells to keep.
        h.Cloud.Script(TagsPath).Code(908);
        h.Tap("ChangeTagBtn");
        h.RunUntil(() => !h.IsShown("WaitingPlane"), 5);
        Assert.Equal(T("908"), Toast(h));
        Assert.Equal(6, Form.VideoTagObjList.Count);
    }

    /// <summary>The colour an icon is seen in: its picture's opaque pixels on average, tinted by its image.</summary>
    private static Color Drawn(Image image)
    {
        // Four bytes per pixel, the last being alpha. Colours are weighted by alpha, so an opaque
        // white pixel beside a fully transparent black one averages to white. At least one pixel
        // must have some alpha, or the division by a gives NaN.
        var p = image.Sprite!.Pixels;
        double r = 0, g = 0, b = 0, a = 0;
        for (int i = 0; i + 3 < p.Length; i += 4)
        {
            double w = p[i + 3] / 255.0;
            r += p[i] * w; g += p[i + 1] * w; b += p[i + 2] * w; a += w;
        }
        var c = image.Color;
        return new Color((float)(r / a / 255) * c.R, (float)(g / a / 255) * c.G, (float)(b / a / 255) * c.B);
    }

    [Fact]
    public void The_title_counter_says_what_it_counts()
    {
        using var h = OpenForm(out _);
        h.Type("VideoTitleInput", "Robot dance");
        Assert.Equal("11", h.Text("UpLoadVideoTitleNumber"));
        Assert.True(h.IsShown("UpLoadVideoTitleLimit"));
        // The limit is taken from the field itself, so the label must agree with what the field
        // really enforces.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, T("UpLoadVideoTitleLimit"), Form.VideoTitleInput!.CharacterLimit), h.Text("UpLoadVideoTitleLimit"));
        var number = UiQuery.Find("UpLoadVideoTitleNumber")!.Rect.ScreenRect;
        var label = UiQuery.Find("UpLoadVideoTitleLimit")!.Rect.ScreenRect;
        Assert.Equal(number.Center.Y, label.Center.Y, 1);
        Assert.InRange(label.XMin - number.XMax, 0, 24); // right after the number, on its row
    }

    [Fact]
    public void Posting_needs_a_video_and_a_title_that_is_not_blank()
    {
        using var h = OpenForm(out _);
        // The video is checked before the title: with both missing, the window asks for the video.
        // It has to be closed before the form can be used again.
        h.Tap("PostButton");
        Assert.Equal(T("NoVideoTip"), Window(h));
        h.Tap("WindowTipBtn");

        Form.GetVideoPathCallBack(Video(h, 3000));
        h.Type("VideoTitleInput", "   ");
        h.Tap("PostButton");
        Assert.Equal(T("NoVideoTitle"), Window(h));
        // Both refusals happen before anything is sent.
        Assert.Empty(h.Cloud.RequestsTo(UploadPath));
        Assert.True(Form.IsOpen);
    }

    // The icon goes by the file's own extension, not by what the path contains elsewhere; another extension keeps the picture it had.
    [Theory]
    [InlineData("walk.mad", "manual")]
    [InlineData("program.vad", "visual")]
    [InlineData("walk.vad.mad", "manual")]
    [InlineData("program.mad.vad", "visual")]
    [InlineData("old.mad/program.vad", "visual")]
    [InlineData("old.vad/walk.mad", "manual")]
    [InlineData("notes.madx", "")]
    [InlineData("walk.mad.txt", "")]
    public void An_action_file_shows_its_name_and_icon_a_missing_one_changes_nothing(string name, string kind)
    {
        using var h = OpenForm(out _);
        string path = Path.Combine(h.DataFolder, name);
        // Some rows put the file in a folder whose name ends in the other extension, and that
        // folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Three arbitrary bytes will do, so the form goes by the name and not by the contents.
        File.WriteAllBytes(path, [1, 2, 3]);
        Form.GetActionResult(Path.Combine(h.DataFolder, "gone.mad"));
        Assert.Equal("", Form.ActionPath);
        // Taken after the missing file and before the real one: this is the picture that a file of
        // another extension must leave in place.
        var before = Form.ActionIconImg!.Sprite;
        Form.GetActionResult(path);
        h.Frame();
        Assert.Equal(path, Form.ActionPath);
        // Only the last extension goes, so "walk.vad.mad" shows as "walk.vad".
        Assert.Equal(Path.GetFileNameWithoutExtension(name), h.Text("ChooseActionNameText"));
        Assert.Same(kind switch { "manual" => Form.ManualActionTexture2D, "visual" => Form.VisualActionTexture2D, _ => before }, Form.ActionIconImg!.Sprite);
        if (kind != "") Assert.InRange(LayoutCheck.Ratio(Drawn(Form.ActionIconImg), Palette.Surface), 3f, 21f); // the icon stands out from its button
        Assert.False(h.IsShown("ChooseActionBtnNormalIcon"));
        // Opening again forgets it.
        Form.Open();
        Assert.Equal("", Form.ActionPath);
        Assert.True(h.IsShown("ChooseActionBtnNormalIcon"));
    }

    [Fact]
    public void An_empty_gallery_says_that_no_video_was_picked_and_keeps_the_form()
    {
        using var h = OpenForm(out _);
        h.Tap("OpenChooseVideoPlaneBtn");
        h.Tap("SelectVideoFromAlbum");
        // No picked video was set on the gallery, so this is its answer when it has nothing to
        // offer.
        h.RunUntil(() => h.IsShown("ShortTipPlane"), 1, "the gallery's answer told");
        Assert.Equal(T("NoVideoPicked"), Toast(h));
        // The comparison above would also pass if the key had no text and came back unchanged on
        // both sides; this rules that out.
        Assert.NotEqual("NoVideoPicked", Toast(h));
        Assert.Equal("", Form.VideoPath);
        Assert.True(h.IsShown("OpenChooseVideoPlaneBtn"));
    }

    [Fact]
    public void The_gallery_feeds_the_form()
    {
        using var h = OpenForm(out _);
        string video = Video(h, 4000);
        // An empty path is how a cancelled pick arrives: the chooser closes and the form keeps
        // having no video.
        h.Gallery.PickedVideo = ""; // cancelled
        h.Tap("OpenChooseVideoPlaneBtn");
        h.Tap("SelectVideoFromAlbum");
        h.Frame();
        Assert.Equal("", Form.VideoPath);
        Assert.False(h.IsShown("ChooseVideoPlane"));

        h.Gallery.PickedVideo = video;
        h.Tap("OpenChooseVideoPlaneBtn");
        h.Tap("SelectVideoFromAlbum");
        h.Frame();
        Assert.Equal(video, Form.VideoPath);
    }

    /// <summary>
    /// Before anything is typed the title's count shows 0 of its limit; Post shows unlit until a video
    /// is chosen (a tap on it still says a video is wanted) and lit once the gallery gave one.
    /// </summary>
    [Fact]
    public void The_count_shows_before_typing_and_Post_lights_once_a_video_is_chosen()
    {
        using var h = OpenForm(out _);
        Assert.Equal("0", h.Text("UpLoadVideoTitleNumber"));
        // The image is fetched once and its colour read again after each step, so the same button
        // is followed through the whole test.
        var post = UiQuery.Find("PostButton")!.GetComponent<Image>()!;
        Assert.NotEqual(Palette.Primary, post.Color);
        h.Tap("PostButton");
        Assert.Equal(T("NoVideoTip"), Window(h));
        h.Tap("WindowTipBtn");

        h.Gallery.PickedVideo = Video(h, 4000);
        h.Tap("OpenChooseVideoPlaneBtn");
        h.Tap("SelectVideoFromAlbum");
        h.Frame();
        Assert.Equal(Palette.Primary, post.Color);
        // Opened afresh: no video, so unlit again.
        Form.Open();
        // The button's colour is read after a frame, as it was after the pick, so the form has had
        // time to redraw it.
        h.Frame();
        Assert.NotEqual(Palette.Primary, post.Color);
        Assert.Equal("0", h.Text("UpLoadVideoTitleNumber"));
    }
}
