using System.Text.RegularExpressions;
using Companion.Host.Tests.Harness;
using Companion.Platform.Media;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A new user in the browser against the host as it ships: signs up with the code the host printed,
/// sets a photo from the gallery as the avatar, enters the app, opens the profile and signs out; and
/// a signed-in user takes a new avatar with the browser's camera, or none where it is refused.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed partial class AccountWalkTests
{
    private readonly BrowserFixture _browser;

    public AccountWalkTests(BrowserFixture browser) => _browser = browser;

    private static async Task TypeInto(IPage page, HostProcess host, string field, string text)
    {
        await PageDriver.TapWhenShown(page, host, field);
        await page.Keyboard.InsertTextAsync(text);
        await page.Keyboard.PressAsync("Enter");
        await PageDriver.WaitTyped(page, host, field, text);
    }

    private static async Task<string> PrintedCode(HostProcess host) =>
        (await host.WaitForMatch(PrintedCodeLine(), TimeSpan.FromSeconds(30)))?.Groups[1].Value
        ?? throw new Xunit.Sdk.XunitException("The host printed no code.\n" + host.Output);

    [GeneratedRegex(@"Simulated e-mail to walk@example\.com: your verification code is (\d{6})")]
    private static partial Regex PrintedCodeLine();

    [Fact]
    public async Task A_new_user_signs_up_with_the_printed_code_sets_a_photo_and_signs_out()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "account-walk");
        var page = walk.Page;
        var host = walk.Host;

        await PageDriver.TapWhenShown(page, host, "ToSignUpBtn");
        await TypeInto(page, host, "SUAccountInput", "walk@example.com");
        await PageDriver.TapWhenShown(page, host, "PrivacyToggle");
        await PageDriver.TapWhenShown(page, host, "SignUpInputAccountNextBtn");
        await TypeInto(page, host, "RVerCode", await PrintedCode(host));
        await PageDriver.TapWhenShown(page, host, "SignUpInputVarCodeNextBtn");
        await TypeInto(page, host, "RPwd", "walk-and-wave");
        await TypeInto(page, host, "RSPwd", "walk-and-wave");
        await PageDriver.TapWhenShown(page, host, "SignUpingBtn");

        // The avatar: the gallery's sample photo, cut under the mask.
        await PageDriver.TapWhenShown(page, host, "UploadButton");
        await PageDriver.TapWhenShown(page, host, "FormGalleryButton");
        await PageDriver.PickFromGallery(page, host, 0);
        await PageDriver.TapWhenShown(page, host, "CutUserIconDoneButton");
        await PageDriver.TapWhenShown(page, host, "ConfirmButton");
        await PageDriver.WaitShown(page, host, "the cut photo on the profile fill", Pick.Named("SetHeadIconImg") with { Textured = true });
        await PageDriver.TapWhenShown(page, host, "FillDoneToNextBtn");

        await PageDriver.WaitShown(page, host, "the home screen with the new avatar", Pick.Of("ToUserInfoButton"), Pick.Named("UserIcon") with { Textured = true });
        // The first tap may only check the app version; the profile opens once it has answered.
        for (int i = 0; i < 3 && !await PageDriver.Shown(page, "SignOutBtn"); i++)
            await PageDriver.TapWhenShown(page, host, "ToUserInfoButton");
        Assert.Equal("walk@example.com", await PageDriver.Text(page, "AccountRowValue"));
        await PageDriver.TapWhenShown(page, host, "SignOutBtn");
        await PageDriver.TapWhenShown(page, host, "SignOutSureButton");
        await PageDriver.WaitShown(page, host, "the sign-in form", Pick.Of("LoginBtn"));
        Assert.DoesNotContain("walk-and-wave", host.Output);
        await walk.Finish();
    }

    /// <summary>The browser's camera as the page finds it: the user allows it at once, after a 12 s question, or refuses it.</summary>
    private static string Browsers(string camera) => camera switch
    {
        "a 12 s question" => """
            () => {
              const real = navigator.mediaDevices.getUserMedia.bind(navigator.mediaDevices);
              navigator.mediaDevices.getUserMedia = constraints => new Promise(resolve => setTimeout(resolve, 12000)).then(() => real(constraints));
            }
            """,
        "refused" => "() => { navigator.mediaDevices.getUserMedia = () => Promise.reject(new DOMException('refused', 'NotAllowedError')); }",
        _ => "() => {}",
    };

    [Theory]
    [InlineData("allowed")]
    [InlineData("a 12 s question")]
    [InlineData("refused")]
    public async Task A_signed_in_users_avatar_is_the_browsers_camera_or_no_photo_never_the_generated_picture(string camera)
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "photo-walk");
        var page = walk.Page;
        var host = walk.Host;
        await walk.SignInAsDemo();
        await PageDriver.WaitShown(page, host, "the home screen", Pick.Of("ToUserInfoButton"));
        for (int i = 0; i < 3 && !await PageDriver.Shown(page, "UserIconImage"); i++)
            await PageDriver.TapWhenShown(page, host, "ToUserInfoButton");
        await PageDriver.TapWhenShown(page, host, "UserIconImage");
        await PageDriver.TapWhenShown(page, host, "UploadButton");
        await page.EvaluateAsync(Browsers(camera));
        await PageDriver.TapWhenShown(page, host, "FormCameraButton");
        string shots = camera.Replace(' ', '-');
        if (camera == "refused")
        {
            // No photo, as when the user cancels: the chooser says so and stays.
            await PageDriver.WaitText(page, host, "the chooser's word", Pick.Of("ShortTipPlaneText") with { TextPattern = "^No photo was taken: the camera could not be used\\.$" });
            await PageDriver.Screenshot(page, $"avatar-camera-{shots}.png");
            Assert.True(await PageDriver.Shown(page, "FormCameraButton"));
            Assert.False(await PageDriver.Shown(page, "CutImgPlane"));
            Assert.Contains("Camera: the page's camera was refused; no photo.", host.Output);
            Assert.DoesNotContain("generated picture", host.Output);
            await walk.Finish();
            return;
        }
        if (camera == "a 12 s question")
        {
            // The question outlasts the time the page has to answer while nothing asks the user: the
            // host waits on, and the viewfinder comes when the user allows, with no generated picture meanwhile.
            await PageDriver.Screenshot(page, $"avatar-camera-{shots}-asking.png");
            await PageDriver.WaitForViewfinder(page, host);
            Assert.DoesNotContain("generated picture", host.Output);
            await PageDriver.Screenshot(page, $"avatar-camera-{shots}-viewfinder.png");
        }
        await PageDriver.TakePhotoInViewfinder(page, host);

        await PageDriver.WaitShown(page, host, "the crop panel", Pick.Of("CutImgPlane"));
        await PageDriver.Screenshot(page, $"avatar-camera-{shots}-crop.png");
        await PageDriver.TapWhenShown(page, host, "CutUserIconDoneButton");
        await PageDriver.TapWhenShown(page, host, "ConfirmButton");
        await PageDriver.WaitScreen(page, host, "the profile with the new avatar", [Pick.Of("UserIconImage")], [Pick.Of("ConfirmButton")], picturesIn: true);
        var avatar = Pick.Of("UserIconImage");
        await PageDriver.WaitTextureDrawn(page, host, "the new avatar's picture drawn", avatar, await PageDriver.TextureVersion(page, avatar));
        await PageDriver.Screenshot(page, $"avatar-camera-{shots}.png");

        // Chromium's test camera films a green ground: the avatar is its picture, not the generated one.
        var shot = ImageCodec.Decode(await page.ScreenshotAsync())!;
        var box = await PageDriver.Box(page, "UserIconImage");
        var ground = shot.GetPixel((int)(box.X + box.Width * 0.2f), (int)(box.Y + box.Height * 0.8f));
        Assert.True(ground.G > 0.4f && ground.R < 0.15f && ground.B < 0.15f, $"the avatar shows the browser's camera: {ground.ToHex()}");
        Assert.Contains("Camera: the page's camera took a photo", host.Output);
        Assert.DoesNotContain("generated picture", host.Output);
        // The camera was lent for the one picture only.
        await PageDriver.WaitForCamera(page, host, "the browser's camera let go", "off");
        await walk.Finish();
    }
}
