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

        // The album's videos, newest first, each with its cover, name, album and date.
        await page.WaitForFunctionAsync("() => document.querySelectorAll('#gallery .gallery-item video').length === 2 && [...document.querySelectorAll('#gallery .gallery-item video')].every(v => v.readyState >= 2)");
        Assert.Equal(["Second.mp4", "First.mp4"], await page.Locator("#gallery .gallery-name").AllTextContentsAsync());
        Assert.All(await page.Locator("#gallery .gallery-detail").AllTextContentsAsync(), d => Assert.StartsWith("Halvex · ", d, StringComparison.Ordinal));
        _output.WriteLine($"screenshot: {await PageDriver.Screenshot(page, "gallery-picker.png")}");
        await page.Locator("#gallery .gallery-item").Nth(1).ClickAsync();
        await WaitForLog(walk, "Gallery: the user picked Halvex/First.mp4 in the page.");
        Assert.Equal(0, await page.Locator("#gallery").CountAsync());
        await PageDriver.WaitShown(page, walk.Host, "the video in the form", Pick.Of("ShowVideoPlane/UpLoadPreviewVideo/VideoImage"));

        // Again, from the computer: a file that is no video is refused where it was chosen; a video is taken.
        await PageDriver.TapWhenShown(page, walk.Host, "UploadVideoReturnButton");
        await OpenTheFormsPicker(walk);
        var chooser = page.WaitForFileChooserAsync();
        await page.ClickAsync("#gallery .from-computer");
        await (await chooser).SetFilesAsync(new FilePayload { Name = "notes.txt", MimeType = "text/plain", Buffer = "a note"u8.ToArray() });
        await page.WaitForSelectorAsync("#gallery .sheet-message:text('This file is not a picture or video the app can use.')");
        chooser = page.WaitForFileChooserAsync();
        await page.ClickAsync("#gallery .from-computer");
        await (await chooser).SetFilesAsync(Path.Combine(walk.Data, "Gallery", "Halvex", "Second.mp4"));
        await page.WaitForSelectorAsync("#gallery", new() { State = WaitForSelectorState.Detached });
        await WaitForLog(walk, "Gallery: the user sent a video from the computer through the page.");
        await PageDriver.WaitShown(page, walk.Host, "the sent video in the form", Pick.Of("ShowVideoPlane/UpLoadPreviewVideo/VideoImage"));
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
