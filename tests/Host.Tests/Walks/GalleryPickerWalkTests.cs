using Companion.Host.Tests.Harness;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// The page as the phone's gallery and camera: the upload form's video chosen in the gallery's picker
/// or sent from the computer, and the avatar's photo taken in the camera's viewfinder at its shutter.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class GalleryPickerWalkTests : IClassFixture<SharedWalk>
{
    private readonly BrowserFixture _browser;
    private readonly SharedWalk _shared;
    private readonly ITestOutputHelper _output;

    public GalleryPickerWalkTests(BrowserFixture browser, SharedWalk shared, ITestOutputHelper output)
    {
        _browser = browser;
        _shared = shared;
        _output = output;
    }

    /// <summary>Two of the sample clips the host made into the gallery's album, the first written earlier.</summary>
    private static void TwoTakes(PageWalk walk)
    {
        var clips = Directory.GetFiles(Path.Combine(walk.Data, "SampleVideos"), "*.mp4").Order(StringComparer.Ordinal).ToArray();
        string album = Directory.CreateDirectory(Path.Combine(walk.Data, "Gallery", "Halvex")).FullName;
        File.Copy(clips[0], Path.Combine(album, "First.mp4"));
        File.SetLastWriteTimeUtc(Path.Combine(album, "First.mp4"), DateTime.UtcNow.AddMinutes(-10));
        File.Copy(clips[1], Path.Combine(album, "Second.mp4"));
    }

    private static async Task OpenTheFormsPicker(PageWalk walk)
    {
        await PageDriver.TapWhenShown(walk.Page, walk.Host, "ToUploadVideoButton");
        await PageDriver.TapWhenShown(walk.Page, walk.Host, "OpenChooseVideoPlaneBtn");
        await PageDriver.TapWhenShown(walk.Page, walk.Host, "SelectVideoFromAlbum");
        await walk.Page.WaitForSelectorAsync("#gallery .from-computer");
    }

    /// <summary>Waits until the host's log has the line, which says what became of the user's choice.</summary>
    private static async Task WaitForLog(PageWalk walk, string line)
    {
        await walk.Host.WaitForOutput(line, TimeSpan.FromSeconds(30));
        Assert.Contains(line, walk.Host.Output);
    }

    [Fact]
    public async Task The_upload_forms_video_is_the_one_the_user_chooses_in_the_gallery_or_sends_from_the_computer()
    {
        var walk = await _shared.AtHome(_browser, "gallery");
        TwoTakes(walk);
        var page = walk.Page;
        await PageDriver.TapWhenShown(page, walk.Host, "ToVantrelHubButton");
        await OpenTheFormsPicker(walk);

        // The album's videos, newest first, each with its cover, its time to the second, its length and album, and its whole name.
        await page.WaitForFunctionAsync("() => document.querySelectorAll('#gallery .gallery-item video').length === 2 && [...document.querySelectorAll('#gallery .gallery-item video')].every(v => v.readyState >= 2)");
        Assert.Equal(["Second.mp4", "First.mp4"], await page.Locator("#gallery .gallery-name").AllTextContentsAsync());
        Assert.All(await page.Locator("#gallery .gallery-time").AllTextContentsAsync(), t => Assert.Matches(@"\d{1,2}:\d\d:\d\d", t));
        Assert.All(await page.Locator("#gallery .gallery-detail").AllTextContentsAsync(), d => Assert.Matches(@"^\d+:\d\d · Halvex$", d));
        Assert.Equal(".mp4,.mov,.m4v,.3gp", await page.GetAttributeAsync("#gallery input[type=file]", "accept"));
        _output.WriteLine($"screenshot: {await PageDriver.Screenshot(page, "gallery-picker.png")}");
        await page.Locator("#gallery .gallery-item").Nth(1).ClickAsync();
        await WaitForLog(walk, "Gallery: the user picked Halvex/First.mp4 in the page.");
        Assert.Equal(0, await page.Locator("#gallery").CountAsync());
        await PageDriver.WaitShown(page, walk.Host, "the video in the form", Pick.Of("ShowVideoPlane/UpLoadPreviewVideo/VideoImage"));

        // Again, from the computer: a file that is no video is refused where it was chosen, by the page
        // (by its name) or by the host (by its bytes), told there and logged as no error; a video is taken.
        await PageDriver.TapWhenShown(page, walk.Host, "UploadVideoReturnButton");
        await OpenTheFormsPicker(walk);
        var console = new List<string>();
        page.Console += (_, m) => { lock (console) console.Add(m.Type + ": " + m.Text); };
        foreach (var (name, refusedBy) in new[] { ("notes.txt", "page"), ("notes.mp4", "host") })
        {
            lock (console) console.Clear();
            var picked = page.WaitForFileChooserAsync();
            await page.ClickAsync("#gallery .from-computer");
            await (await picked).SetFilesAsync(new FilePayload { Name = name, MimeType = "text/plain", Buffer = "a note"u8.ToArray() });
            await page.WaitForFunctionAsync("() => document.querySelector('#gallery .sheet-message')?.textContent === 'This file is not a picture or video the app can use.'");
            await page.EvaluateAsync("() => { document.querySelector('#gallery .sheet-message').textContent = ''; }");
            lock (console)
            {
                Assert.DoesNotContain(console, c => c.StartsWith("error", StringComparison.Ordinal));
                Assert.Contains(console, c => c.StartsWith("info: gallery: the file from the computer was refused: type", StringComparison.Ordinal));
            }
            if (refusedBy == "host") await WaitForLog(walk, "Gallery: refused a file named notes.mp4 that is no video sent from the page (type).");
        }
        var chooser = page.WaitForFileChooserAsync();
        await page.ClickAsync("#gallery .from-computer");
        await (await chooser).SetFilesAsync(Path.Combine(walk.Data, "Gallery", "Halvex", "Second.mp4"));
        await page.WaitForSelectorAsync("#gallery", new() { State = WaitForSelectorState.Detached });
        await WaitForLog(walk, "Gallery: the user sent a video from the computer through the page.");
        await PageDriver.WaitShown(page, walk.Host, "the sent video in the form", Pick.Of("ShowVideoPlane/UpLoadPreviewVideo/VideoImage"));
    }

    /// <summary>
    /// A double click on "From the gallery" opens the picker once and says nothing: the second tap
    /// replaces the first pick, which ends unanswered, and the picture chosen is the one to crop.
    /// </summary>
    [Fact]
    public async Task A_double_click_on_from_the_gallery_opens_one_picker_and_says_nothing()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "gallery-twice");
        await walk.SignInAsDemo();
        var page = walk.Page;
        await PageDriver.WaitShown(page, walk.Host, "the home screen", Pick.Of("ToUserInfoButton"));
        for (int i = 0; i < 3 && !await PageDriver.Shown(page, "UserIconImage"); i++)
            await PageDriver.TapWhenShown(page, walk.Host, "ToUserInfoButton");
        await PageDriver.TapWhenShown(page, walk.Host, "UserIconImage");
        await PageDriver.TapWhenShown(page, walk.Host, "UploadButton");
        await PageDriver.DoubleTapWhenShown(page, walk.Host, "FormGalleryButton");

        await page.WaitForSelectorAsync("#gallery .gallery-item");
        await PageDriver.PageFrames(page, 30);
        Assert.False(await PageDriver.Shown(page, "ShortTipPlane"), "a message under the picker");
        Assert.Equal(1, await page.Locator("#gallery").CountAsync());
        Assert.DoesNotContain("nothing picked", walk.Host.Output);
        await PageDriver.PickFromGallery(page, walk.Host, 0);
        await PageDriver.WaitShown(page, walk.Host, "the picture to crop", Pick.Of("CutImgPlane"));
        Assert.False(await PageDriver.Shown(page, "ShortTipPlane"));
        await walk.Finish();
    }

    [Fact]
    public async Task The_avatars_photo_is_taken_in_the_cameras_viewfinder_at_its_shutter()
    {
        var walk = await _shared.AtHome(_browser, "gallery");
        var page = walk.Page;
        foreach (var button in new[] { "ToUserInfoButton", "UserIconImage", "UploadButton", "FormCameraButton" })
            await PageDriver.TapWhenShown(page, walk.Host, button);

        // The camera's live picture, the shutter and Cancel; Cancel takes none and the chooser stays.
        await page.WaitForFunctionAsync("() => { const v = document.querySelector('#viewfinder video'); return v && v.readyState >= 2 && v.videoWidth > 0 && !v.paused; }");
        Assert.Equal(["Cancel", "Take photo"], await page.Locator("#viewfinder .sheet-buttons button").AllTextContentsAsync());
        _output.WriteLine($"screenshot: {await PageDriver.Screenshot(page, "camera-viewfinder.png")}");
        await page.ClickAsync("#viewfinder button:text('Cancel')");
        await page.WaitForSelectorAsync("#viewfinder", new() { State = WaitForSelectorState.Detached });
        await WaitForLog(walk, "Camera: the user closed the page's viewfinder; no photo.");
        Assert.False(await PageDriver.Shown(page, "CutImgPlane"));

        // However long the user frames it, the photo is the picture at the shutter.
        await PageDriver.TapWhenShown(page, walk.Host, "FormCameraButton");
        await PageDriver.TakePhotoInViewfinder(page, walk.Host, framedFor: 15);
        await PageDriver.WaitShown(page, walk.Host, "the photo to crop", Pick.Of("CutImgPlane"));
        Assert.Equal(0, await page.Locator("#viewfinder").CountAsync());
        Assert.Contains("Camera: the page's camera took a photo, 640x480.", walk.Host.Output);
    }
}
