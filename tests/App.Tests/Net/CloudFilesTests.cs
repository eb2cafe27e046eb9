/*
 * Puts symbolic links and unwritable paths in the way of the simulated cloud's files folder and
 * checks what it serves, writes and reports. Every case starts with two sibling folders under a
 * temporary root: the served one, and a private one holding a single secret file. Reads go through
 * Send and uploads through Upload, which uses Send as well. After an attempt to write, the tests
 * look at the private folder or the store to see that nothing changed. The last test covers the
 * sweeping of folders left behind by ended processes.
 */
using System.Net;
using System.Net.Http;
using System.Text;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Net;

/// <summary>
/// The simulated service's files folder as someone else may have prepared it: a link in it neither
/// serves a file from elsewhere nor lets the service's writes land elsewhere.
/// </summary>
public sealed class CloudFilesTests : IDisposable
{
    private readonly NetSession _s = new();
    private readonly TempDir _root = new();

    public CloudFilesTests()
    {
        // Only the folders are made here; a test that needs the served one sets FilesFolder
        // itself, once it has chosen the path.
        Directory.CreateDirectory(Served);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Secret, "secret");
    }

    public void Dispose()
    {
        // The session goes first, since its cloud may still be using files under the root.
        _s.Dispose();
        _root.Dispose();
    }

    private string Served => Path.Combine(_root.Path, "served");
    private string Outside => Path.Combine(_root.Path, "private");
    private string Secret => Path.Combine(Outside, "secret.txt");

    private (HttpStatusCode Status, string Body) Send(HttpRequestMessage request)
    {
        using var http = _s.Cloud.NewClient();
        using var response = http.Send(request);
        // The body is read to its end here, before the response and the client are disposed on
        // return.
        return (response.StatusCode, new StreamReader(response.Content.ReadAsStream()).ReadToEnd());
    }

    [Theory]
    [InlineData("a file", "secret.txt")]
    [InlineData("a folder", "dir/secret.txt")]
    [InlineData("the folder itself", "secret.txt")]
    public void A_file_reached_through_a_link_is_not_found(string link, string path)
    {
        _s.Cloud.FilesFolder = Served;
        switch (link)
        {
            case "a file": File.CreateSymbolicLink(Path.Combine(Served, "secret.txt"), Secret); break;
            case "a folder": Directory.CreateSymbolicLink(Path.Combine(Served, "dir"), Outside); break;
            default:
                // A link cannot be made where a folder stands. The plain Delete works because the
                // served folder is still empty.
                Directory.Delete(Served);
                Directory.CreateSymbolicLink(Served, Outside);
                break;
        }

        var (status, body) = Send(new HttpRequestMessage(HttpMethod.Get, _s.Cloud.FileUrl(path)));

        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.DoesNotContain("secret", body);
    }

    [Theory]
    [InlineData("community/cover1.png")]
    [InlineData("community")]
    public void The_seed_writes_nothing_through_a_link(string link)
    {
        if (link.Contains('/'))
        {
            // Here community is a real folder and just the picture in it is a link to the secret
            // file; in the other case the whole folder is a link.
            Directory.CreateDirectory(Path.Combine(Served, "community"));
            File.CreateSymbolicLink(Path.Combine(Served, link), Secret);
        }
        else Directory.CreateSymbolicLink(Path.Combine(Served, link), Outside);

        Assert.Throws<IOException>(() => CommunitySeed.AddTo(_s.Cloud, Served, 3));

        Assert.Equal("secret", File.ReadAllText(Secret));
        // The content check catches an overwritten secret, and the listing catches a new file
        // placed beside it.
        Assert.Equal([Secret], Directory.GetFileSystemEntries(Outside));
    }

    [Theory]
    [InlineData("its uploads folder is a link")]
    [InlineData("it cannot be written")]
    public void An_upload_the_service_cannot_keep_fails_and_posts_nothing(string filesFolder)
    {
        if (filesFolder == "its uploads folder is a link")
        {
            _s.Cloud.FilesFolder = Served;
            Directory.CreateSymbolicLink(Path.Combine(Served, "uploads"), Outside);
        }
        else
        {
            // Not even root writes where a file stands in the folder's way.
            File.WriteAllText(Path.Combine(Served, "full"), "");
            // This path runs through "full", which is a plain file, so the folder can never be
            // created.
            _s.Cloud.FilesFolder = Path.Combine(Served, "full", "files");
        }
        var user = _s.Cloud.Store.AddUser("13900001111", "password123");
        // Counted beforehand, as the test is about no video being added rather than about a fixed
        // number.
        int before = _s.Cloud.Store.Community.Videos.Count;

        string body = Upload(user, ("video-name", B("clip")), ("tag-name", B("[]")), ("media-type", ".mp4"));

        Assert.Contains($"\"code\":{UploadEndpoints.BadUpload}", body);
        Assert.Equal(before, _s.Cloud.Store.Community.Videos.Count);
        Assert.Equal([Secret], Directory.GetFileSystemEntries(Outside));
    }

    [Fact]
    public void An_action_file_the_service_cannot_keep_fails_and_leaves_the_video_as_it_was()
    {
        _s.Cloud.FilesFolder = Served;
        var user = _s.Cloud.Store.AddUser("13900001111", "password123");
        // This upload has to succeed while the folder is still usable, so that there is a video to
        // attach the action file to.
        Assert.Contains("\"code\":110", Upload(user, ("video-name", B("clip")), ("tag-name", B("[]")), ("media-type", ".mp4")));
        var video = _s.Cloud.Store.Community.Videos[0];
        File.WriteAllText(Path.Combine(_root.Path, "full"), "");
        // Swapped only after the video is stored: from here on each write fails, because a file
        // stands where a folder would be needed.
        _s.Cloud.FilesFolder = Path.Combine(_root.Path, "full", "files");

        // With a video-id header the upload adds to an existing video instead of posting a new
        // one.
        string body = Upload(user, ("video-id", video.video_id), ("action-file-name", B("walk.mad")));

        Assert.Contains($"\"code\":{UploadEndpoints.BadUpload}", body);
        // Neither field may be set on its own, or the video would name an action file that was not
        // kept.
        Assert.Equal(("", ""), (video.action_file_name, video.ActionFileUrl));
    }

    /// <summary>
    /// Names and ids travel in headers as Base64 of their UTF-8 bytes; the token and the media type
    /// are sent as they are.
    /// </summary>
    private static string B(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>An upload of three bytes by the user, with these headers besides the user's own.</summary>
    private string Upload(CloudUser user, params (string Name, string Value)[] headers)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, _s.Cloud.Url("web/vod/UploadVideos")) { Content = new ByteArrayContent([1, 2, 3]) };
        // Added without validation so that the values go out unchanged, without header parsing
        // rejecting one.
        foreach (var (name, value) in new[] { ("user-id", B(user.user_id)), ("app-token", user.app_token) }.Concat(headers))
            message.Headers.TryAddWithoutValidation(name, value);
        return Send(message).Body;
    }

    [Fact]
    public void Making_the_services_folder_sweeps_those_of_hosts_no_longer_running_and_keeps_a_running_ones()
    {
        int gone;
        // A process that ends at once supplies an id that belonged to a real process. Waiting for
        // its exit matters, because a folder whose owner still runs is to be kept.
        using (var ended = System.Diagnostics.Process.Start("true")!)
        {
            ended.WaitForExit();
            gone = ended.Id;
        }
        // The folder name carries the owner's process id after the prefix, which is how a leftover
        // is matched to its ended process.
        string killed = Path.Combine(Path.GetTempPath(), $"companion-cloud-files-{gone}-1234-AbC123");
        Directory.CreateDirectory(Path.Combine(killed, "uploads"));
        File.WriteAllText(Path.Combine(killed, "uploads", "clip.mp4"), "a user's upload");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(killed, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); // as the service makes it
        // This folder belongs to the test's own process, which is running, so the next
        // CreateFolder must leave it alone.
        string running = CloudFiles.CreateFolder();
        try
        {
            string made = CloudFiles.CreateFolder();
            // Removed at once, since only its name is checked below.
            Directory.Delete(made);

            Assert.False(Directory.Exists(killed));
            Assert.True(Directory.Exists(running));
            Assert.StartsWith($"companion-cloud-files-{Companion.Platform.Data.OwnedTempFolder.Tag}-", Path.GetFileName(made));
        }
        finally
        {
            Directory.Delete(running, recursive: true);
            // The killed folder is still there only if the sweep did not happen, so a failed test
            // leaves nothing behind.
            if (Directory.Exists(killed)) Directory.Delete(killed, recursive: true);
        }
    }
}
