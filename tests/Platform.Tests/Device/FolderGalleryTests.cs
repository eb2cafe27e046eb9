/*
 * Tests a gallery kept in a plain folder: saving into albums, refusing names that lead outside,
 * and picking the newest fitting file. Operations take a callback, and part of their work runs off
 * the loop's thread. The Answer helper therefore starts one, waits for the background work, runs a
 * frame and returns the single result. Each test works under its own temporary root, with the
 * gallery one level below it.
 */
using Companion.Platform.Device;

namespace Companion.Platform.Tests.Device;

public sealed class FolderGalleryTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gallery-test-" + Guid.NewGuid().ToString("N"));
    private readonly FolderGallery _gallery;

    /// <summary>
    /// The gallery sits inside _root, so a name that climbs one level out of it still lands where
    /// the tests look and clean up.
    /// </summary>
    public FolderGalleryTests() => _gallery = new FolderGallery(Path.Combine(_root, "gallery"));

    public void Dispose()
    {
        // The loop is shut down before the folder goes; a test that wrote nothing may have left no
        // folder to delete.
        _engine.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>Runs an operation and the frame that answers it; the answer never comes inside the call.</summary>
    private T Answer<T>(Action<Action<T>> operation)
    {
        // A list, not a single variable, so that a callback called twice fails as surely as one
        // never called.
        var answers = new List<T>();
        operation(answers.Add);
        Assert.Empty(answers);
        // A pick looks through the folder, and a video is copied, off the loop's thread.
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while ((_gallery.Looking || _gallery.Copying > 0) && patience.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
        // Reports a hung search or copy by name after the wait, instead of letting it surface as a
        // missing answer below.
        Assert.False(_gallery.Looking || _gallery.Copying > 0, "the gallery still looks or copies after 20 s");
        _engine.Frame();
        return Assert.Single(answers);
    }

    [Fact]
    public void Saves_go_into_a_folder_per_album_and_replace_a_file_of_the_same_name()
    {
        Assert.True(Answer<bool>(done => _gallery.SaveImage([1, 2, 3], "halvex", "WXServiceAccount.jpg", done)));
        // The second picture is shorter on purpose: writing over the first without cutting it
        // would leave 4, 5, 3.
        Assert.True(Answer<bool>(done => _gallery.SaveImage([4, 5], "halvex", "WXServiceAccount.jpg", done)));
        string video = Path.Combine(_root, "take.mp4");
        // _root exists by now only because the saves above created the gallery beneath it.
        File.WriteAllBytes(video, [9, 8, 7, 6]);
        Assert.True(Answer<bool>(done => _gallery.SaveVideo(video, "Movie", "2024-1-5-9:3:7:42.mp4", done)));

        Assert.Equal([4, 5], File.ReadAllBytes(Path.Combine(_gallery.Folder, "halvex", "WXServiceAccount.jpg")));
        // The colons in the name are kept, so the file is found under exactly the name that was
        // passed in.
        Assert.Equal([9, 8, 7, 6], File.ReadAllBytes(Path.Combine(_gallery.Folder, "Movie", "2024-1-5-9:3:7:42.mp4")));
        // The source must outlive the save: the video is copied, not moved.
        Assert.True(File.Exists(video));
    }

    [Theory]
    [InlineData("..", "x.jpg")]
    [InlineData("halvex", "../x.jpg")]
    [InlineData("halvex", "..")]
    [InlineData("../halvex", "x.jpg")]
    [InlineData("a/b", "x.jpg")]
    [InlineData("halvex", "sub\\x.jpg")]
    [InlineData("", "x.jpg")]
    [InlineData("halvex", " ")]
    [InlineData("/tmp", "x.jpg")]
    public void Names_that_would_leave_the_gallery_are_refused_and_nothing_is_written(string album, string name)
    {
        Assert.False(Answer<bool>(done => _gallery.SaveImage([1], album, name, done)));
        // PathOf applies the same rule as saving and returns null for a refused name.
        Assert.Null(_gallery.PathOf(album, name));
        // Existence is checked first, since listing a missing folder throws; empty folders are
        // allowed, files are not.
        Assert.False(Directory.Exists(_root) && Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void Saving_nothing_or_a_missing_video_fails()
    {
        // An empty picture counts as a failed save, and a missing source video is answered with
        // false, not an exception.
        Assert.False(Answer<bool>(done => _gallery.SaveImage([], "halvex", "a.jpg", done)));
        Assert.False(Answer<bool>(done => _gallery.SaveVideo(Path.Combine(_root, "none.mp4"), "Movie", "a.mp4", done)));
    }

    [Fact]
    public void A_pick_hands_over_the_set_path_else_the_newest_file_of_its_kind_else_cancels()
    {
        // An empty string stands for a cancelled pick, here because the gallery holds nothing yet.
        Assert.Equal("", Answer<string>(done => _gallery.PickImage("选取一张图片", "image/*", done)));
        Assert.Equal("", Answer<string>(done => _gallery.PickVideo(done)));

        Answer<bool>(done => _gallery.SaveImage([1], "a", "old.png", done));
        Answer<bool>(done => _gallery.SaveImage([2], "b", "new.jpg", done));
        File.SetLastWriteTimeUtc(Path.Combine(_gallery.Folder, "a", "old.png"), DateTime.UtcNow.AddMinutes(-5));
        string clip = Path.Combine(_root, "clip.mp4");
        File.WriteAllBytes(clip, [1]);
        Answer<bool>(done => _gallery.SaveVideo(clip, "Movie", "clip.mp4", done));

        Assert.Equal(Path.Combine(_gallery.Folder, "b", "new.jpg"), Answer<string>(done => _gallery.PickImage("", "image/*", done)));
        // The narrower type leaves out new.jpg, so the older PNG wins although it is not the
        // newest picture.
        Assert.Equal(Path.Combine(_gallery.Folder, "a", "old.png"), Answer<string>(done => _gallery.PickImage("", "image/png", done)));
        Assert.Equal(Path.Combine(_gallery.Folder, "Movie", "clip.mp4"), Answer<string>(done => _gallery.PickVideo(done)));
        // Only the videos the app reads (MPEG-4 and its kin) are a pick's: a newer WebM or Matroska file is not.
        File.SetLastWriteTimeUtc(Path.Combine(_gallery.Folder, "Movie", "clip.mp4"), DateTime.UtcNow.AddMinutes(-5));
        foreach (var other in new[] { "newer.webm", "newer.mkv" })
            Answer<bool>(done => _gallery.SaveVideo(clip, "Movie", other, done));
        Assert.Equal(Path.Combine(_gallery.Folder, "Movie", "clip.mp4"), Answer<string>(done => _gallery.PickVideo(done)));

        // A set path is handed over as it is, even though no such file exists here.
        _gallery.PickedImage = "/somewhere/face.png";
        // Empty differs from unset: it forces a cancel although clip.mp4 could be picked.
        _gallery.PickedVideo = "";
        Assert.Equal("/somewhere/face.png", Answer<string>(done => _gallery.PickImage("", "image/*", done)));
        Assert.Equal("", Answer<string>(done => _gallery.PickVideo(done)));
    }

    [Fact]
    public void A_pick_follows_no_link_and_goes_only_so_deep()
    {
        string album = Path.Combine(_gallery.Folder, "a");
        Directory.CreateDirectory(album);
        Directory.CreateDirectory(Path.Combine(_gallery.Folder, "b"));
        // Two links back up: followed, they would make the folder endless.
        Directory.CreateSymbolicLink(Path.Combine(album, "loop"), _gallery.Folder);
        Directory.CreateSymbolicLink(Path.Combine(_gallery.Folder, "b", "loop"), _gallery.Folder);
        string outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "private.png"), [1]);
        // The link's name fits and it is newer than the real picture, so only the rule against
        // links keeps it from being chosen.
        File.CreateSymbolicLink(Path.Combine(album, "newest.png"), Path.Combine(outside, "private.png"));
        // One folder more than PickDepth, so the file inside lies just beyond the search.
        string deep = Path.Combine([_gallery.Folder, .. Enumerable.Repeat("d", FolderGallery.PickDepth + 1)]);
        Directory.CreateDirectory(deep);
        File.WriteAllBytes(Path.Combine(deep, "too-deep.png"), [1]);
        string picture = Path.Combine(album, "photo.png");
        File.WriteAllBytes(picture, [1]);
        // The right answer is made the oldest file, so any link followed or level searched too
        // deep would win over it and fail the test.
        File.SetLastWriteTimeUtc(picture, DateTime.UtcNow.AddMinutes(-5));

        Assert.Equal(picture, Answer<string>(done => _gallery.PickImage("", "image/*", done)));
    }
}
