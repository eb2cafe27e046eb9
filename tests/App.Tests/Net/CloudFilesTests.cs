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
        Directory.CreateDirectory(Served);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Secret, "secret");
    }

    public void Dispose()
    {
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
            Directory.CreateDirectory(Path.Combine(Served, "community"));
            File.CreateSymbolicLink(Path.Combine(Served, link), Secret);
        }
        else Directory.CreateSymbolicLink(Path.Combine(Served, link), Outside);

        Assert.Throws<IOException>(() => CommunitySeed.AddTo(_s.Cloud, Served, 3));

        Assert.Equal("secret", File.ReadAllText(Secret));
        Assert.Equal([Secret], Directory.GetFileSystemEntries(Outside));
    }

    [Fact]
    public void An_upload_through_a_link_is_not_kept()
    {
        _s.Cloud.FilesFolder = Served;
        Directory.CreateSymbolicLink(Path.Combine(Served, "uploads"), Outside);
        var user = _s.Cloud.Store.AddUser("13900001111", "password123");
        string B(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
        var message = new HttpRequestMessage(HttpMethod.Post, _s.Cloud.Url("web/vod/UploadVideos")) { Content = new ByteArrayContent([1, 2, 3]) };
        foreach (var (name, value) in new[] { ("user-id", B(user.user_id)), ("app-token", user.app_token), ("video-name", B("clip")), ("tag-name", B("[]")), ("media-type", ".mp4") })
            message.Headers.TryAddWithoutValidation(name, value);

        var (_, body) = Send(message);

        Assert.Contains("\"code\":110", body);
        Assert.Equal("", _s.Cloud.Store.Community.Videos[0].video_url);
        Assert.Equal([Secret], Directory.GetFileSystemEntries(Outside));
    }

    [Fact]
    public void Making_the_services_folder_sweeps_those_of_hosts_no_longer_running_and_keeps_a_running_ones()
    {
        int gone;
        using (var ended = System.Diagnostics.Process.Start("true")!)
        {
            ended.WaitForExit();
            gone = ended.Id;
        }
        string killed = Path.Combine(Path.GetTempPath(), $"companion-cloud-files-{gone}-1234-AbC123");
        Directory.CreateDirectory(Path.Combine(killed, "uploads"));
        File.WriteAllText(Path.Combine(killed, "uploads", "clip.mp4"), "a user's upload");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(killed, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); // as the service makes it
        string running = CloudFiles.CreateFolder();
        try
        {
            string made = CloudFiles.CreateFolder();
            Directory.Delete(made);

            Assert.False(Directory.Exists(killed));
            Assert.True(Directory.Exists(running));
            Assert.StartsWith($"companion-cloud-files-{Companion.Platform.Data.OwnedTempFolder.Tag}-", Path.GetFileName(made));
        }
        finally
        {
            Directory.Delete(running, recursive: true);
            if (Directory.Exists(killed)) Directory.Delete(killed, recursive: true);
        }
    }
}
