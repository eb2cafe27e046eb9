using Companion.Platform.Device;

namespace Companion.Platform.Tests.Device;

public sealed class FolderGalleryTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gallery-test-" + Guid.NewGuid().ToString("N"));
    private readonly FolderGallery _gallery;

    public FolderGalleryTests() => _gallery = new FolderGallery(Path.Combine(_root, "gallery"));

    public void Dispose()
    {
        _engine.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>Runs an operation and the frame that answers it; the answer never comes inside the call.</summary>
    private T Answer<T>(Action<Action<T>> operation)
    {
        var answers = new List<T>();
        operation(answers.Add);
        Assert.Empty(answers);
        _engine.Frame();
        return Assert.Single(answers);
    }

    [Fact]
    public void Saves_go_into_a_folder_per_album_and_replace_a_file_of_the_same_name()
    {
        Assert.True(Answer<bool>(done => _gallery.SaveImage([1, 2, 3], "halvex", "WXServiceAccount.jpg", done)));
        Assert.True(Answer<bool>(done => _gallery.SaveImage([4, 5], "halvex", "WXServiceAccount.jpg", done)));
        string video = Path.Combine(_root, "take.mp4");
        File.WriteAllBytes(video, [9, 8, 7, 6]);
        Assert.True(Answer<bool>(done => _gallery.SaveVideo(video, "Movie", "2024-1-5-9:3:7:42.mp4", done)));

        Assert.Equal([4, 5], File.ReadAllBytes(Path.Combine(_gallery.Folder, "halvex", "WXServiceAccount.jpg")));
        Assert.Equal([9, 8, 7, 6], File.ReadAllBytes(Path.Combine(_gallery.Folder, "Movie", "2024-1-5-9:3:7:42.mp4")));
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
        Assert.Null(_gallery.PathOf(album, name));
        Assert.False(Directory.Exists(_root) && Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void Saving_nothing_or_a_missing_video_fails()
    {
        Assert.False(Answer<bool>(done => _gallery.SaveImage([], "halvex", "a.jpg", done)));
        Assert.False(Answer<bool>(done => _gallery.SaveVideo(Path.Combine(_root, "none.mp4"), "Movie", "a.mp4", done)));
    }

    [Fact]
    public void A_pick_hands_over_the_set_path_else_the_newest_file_of_its_kind_else_cancels()
    {
        Assert.Equal("", Answer<string>(done => _gallery.PickImage("选取一张图片", "image/*", done)));
        Assert.Equal("", Answer<string>(done => _gallery.PickVideo(done)));

        Answer<bool>(done => _gallery.SaveImage([1], "a", "old.png", done));
        Answer<bool>(done => _gallery.SaveImage([2], "b", "new.jpg", done));
        File.SetLastWriteTimeUtc(Path.Combine(_gallery.Folder, "a", "old.png"), DateTime.UtcNow.AddMinutes(-5));
        string clip = Path.Combine(_root, "clip.mp4");
        File.WriteAllBytes(clip, [1]);
        Answer<bool>(done => _gallery.SaveVideo(clip, "Movie", "clip.mp4", done));

        Assert.Equal(Path.Combine(_gallery.Folder, "b", "new.jpg"), Answer<string>(done => _gallery.PickImage("", "image/*", done)));
        Assert.Equal(Path.Combine(_gallery.Folder, "a", "old.png"), Answer<string>(done => _gallery.PickImage("", "image/png", done)));
        Assert.Equal(Path.Combine(_gallery.Folder, "Movie", "clip.mp4"), Answer<string>(done => _gallery.PickVideo(done)));

        _gallery.PickedImage = "/somewhere/face.png";
        _gallery.PickedVideo = "";
        Assert.Equal("/somewhere/face.png", Answer<string>(done => _gallery.PickImage("", "image/*", done)));
        Assert.Equal("", Answer<string>(done => _gallery.PickVideo(done)));
    }
}
