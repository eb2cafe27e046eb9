using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Tests.Harness;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Companion.Scenes;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Foundation.StartupSession;

namespace Companion.Host.Tests.Parts;

/// <summary>
/// The avatar's photo from the browser's camera: the profile's avatar chooser, signed in against the
/// simulated service on the manual clock, with a page standing in for the browser behind the camera.
/// </summary>
public sealed class PagePhotoTests : IDisposable
{
    private readonly AppHarness _h;
    private readonly CloudUser _user;
    private readonly PageLink _link = new();
    private readonly PageCamera _camera;

    public PagePhotoTests()
    {
        CloudUser? user = null;
        _h = AppHarness.Start(SceneNames.Main, before: h =>
        {
            user = h.SignIn(h.Cloud.Store.AddUser("13800000001", "password1", "Robo Fan"));
            AppConfigInfo.isCheckUseWebAPIVersion = true;
        });
        _user = user!;
        DeviceServices.Camera = _camera = _link.Add(new PageCamera(_h.Camera));
        // The page's pictures are decoded off the loop: each lands before the clock moves on, however busy the machine.
        _h.AnswersOnTheirWay.Add(() => _camera.Decoding);
        RunReal(_h, () => !Waiting(_h), "home started");
    }

    public void Dispose()
    {
        _camera.Stop();
        _h.Dispose();
    }

    /// <summary>A photo of four colour quadrants as the page sends it: red, green over blue, yellow.</summary>
    private static byte[] Quadrants()
    {
        var picture = new Texture2D(640, 480);
        for (int y = 0; y < 480; y++)
            for (int x = 0; x < 640; x++)
                picture.SetPixel(x, y, y < 240 ? (x < 320 ? Color.Red : Color.Green) : (x < 320 ? Color.Blue : Color.Yellow));
        return ImageCodec.EncodeJpeg(picture, 90);
    }

    private static void Near(Color expected, Color actual, string what)
    {
        float d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d < 0.15f, $"{what}: expected {expected.ToHex()}, kept {actual.ToHex()}");
    }

    /// <summary>From the profile to the avatar chooser's source chooser, the camera tapped.</summary>
    private void TapTheCamera()
    {
        _h.Tap("ToUserInfoButton");
        _h.Tap("UserIconImage");
        _h.Tap("UploadButton");
        _h.Tap("FormCameraButton");
    }

    /// <summary>The crop cut as it stands and confirmed; the avatar the service keeps for the user.</summary>
    private Texture2D CutAndConfirm()
    {
        RunReal(_h, () => _h.IsShown("CutImgPlane"), "the crop panel");
        var chooser = SetNewIconPlaneScript.Instance!;
        _h.Tap("CutUserIconDoneButton");
        _h.Frame();
        RunReal(_h, () => !chooser.Uploading, "the upload");
        _h.Tap("ConfirmButton");
        RunReal(_h, () => !chooser.Uploading, "the confirmation");
        Assert.Single(_h.Cloud.RequestsTo(ProfileEndpoints.IconPath));
        using var http = _h.Cloud.NewClient();
        var kept = ImageCodec.Decode(Task.Run(() => http.GetByteArrayAsync(_user.icon_url)).GetAwaiter().GetResult())!;
        Assert.Equal((SelectAndCutImgScript.ResultSide, SelectAndCutImgScript.ResultSide), (kept.Width, kept.Height));
        return kept;
    }

    [Theory]
    [InlineData("one tap")]
    [InlineData("tapped again before the picture")]
    public void The_avatar_the_service_keeps_is_the_picture_the_page_sends(string taps)
    {
        var page = new FakePage(_link);
        TapTheCamera();
        Assert.True(page.IsAsked("camera"));
        uint start = page.Start("camera");
        if (taps == "tapped again before the picture") _h.Tap("FormCameraButton");
        Assert.Equal(start, page.Start("camera")); // one ask answers both taps

        page.Picture(40, Quadrants());
        var kept = CutAndConfirm();
        // The mask holds the middle square of the photo, its quadrants at its corners.
        Near(Color.Red, kept.GetPixel(20, 20), "top left");
        Near(Color.Green, kept.GetPixel(180, 20), "top right");
        Near(Color.Blue, kept.GetPixel(20, 180), "bottom left");
        Near(Color.Yellow, kept.GetPixel(180, 180), "bottom right");
        Assert.False(page.IsAsked("camera")); // the page's camera was let go once the photo was taken
        Assert.False(_camera.IsRunning);
        Assert.Contains(_h.LogLines, l => l.Contains("Camera: the page's camera took a photo", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_page_connected_the_avatar_is_the_generated_picture_and_the_log_says_so()
    {
        TapTheCamera();
        var kept = CutAndConfirm();
        // The generated picture: its gradient's blue is the same everywhere below its band.
        Assert.InRange(kept.GetPixel(100, 150).B, 0.58f, 0.68f);
        Assert.Single(_h.LogLines, l => l.Contains("Camera: no page is connected; taking the generated picture.", StringComparison.Ordinal));
    }

    // With a page connected the generated picture is never the user's photo: where the page gives none,
    // no photo is taken, as when the user cancels, and the chooser says so.
    [Theory]
    [InlineData("refused", "the page's camera was refused")]
    [InlineData("no camera", "the page's browser has no camera")]
    [InlineData("failed", "the page's camera failed")]
    [InlineData("no answer", "the page gave no picture within 10 s")]
    [InlineData("gone", "the page went before it gave a picture")]
    [InlineData("gone while framing", "the page went before it gave a picture")]
    public void Where_the_page_gives_no_picture_no_photo_is_taken_and_the_chooser_says_so(string fault, string why)
    {
        var page = new FakePage(_link);
        TapTheCamera();
        switch (fault)
        {
            case "refused": page.Answer("camera", DeviceAnswer.Refused); break;
            case "no camera": page.Answer("camera", DeviceAnswer.Missing); break;
            case "failed": page.Answer("camera", DeviceAnswer.Failed); break;
            case "no answer":
                _h.Advance(PageCamera.AnswerSeconds - 0.5);
                Assert.Null(Toast(_h)); // still waiting for the page
                _h.Advance(1);
                break;
            case "gone": page.Leave(); break;
            case "gone while framing":
                page.Answer("camera", DeviceAnswer.Shown);
                _h.Advance(PageCamera.AnswerSeconds * 2);
                page.Leave();
                break;
        }
        RunReal(_h, () => Toast(_h) is not null, "the chooser's word");
        Assert.Equal(I18nTextDatas.GetTextStr("NoPhotoTaken"), Toast(_h));
        _h.Advance(1);
        Assert.False(_h.IsShown("CutImgPlane"));
        Assert.True(_h.IsShown("FormCameraButton"));
        Assert.Empty(_h.Cloud.RequestsTo(ProfileEndpoints.IconPath));
        Assert.False(_camera.IsRunning);
        if (!fault.StartsWith("gone", StringComparison.Ordinal)) Assert.False(page.IsAsked("camera"));
        Assert.Single(_h.LogLines, l => l.Contains($"Camera: {why}; no photo.", StringComparison.Ordinal));
        Assert.DoesNotContain(_h.LogLines, l => l.Contains("generated picture", StringComparison.Ordinal));
    }

    // The page shows its viewfinder and sends the one picture taken at its shutter: the user has as
    // long as they like while the browser asks them for the camera and once it shows; its Cancel takes
    // no photo and leaves the source chooser.
    [Theory]
    [InlineData(0, "shutter")]
    [InlineData(12, "shutter")]
    [InlineData(12, "cancel")]
    public void A_photo_is_the_picture_the_viewfinder_takes_at_its_shutter_however_long_the_user_answers_and_frames_it(double prompt, string ending)
    {
        var page = new FakePage(_link);
        TapTheCamera();
        Assert.True(page.Last("camera")!.Value.GetProperty("photo").GetBoolean());
        page.Answer("camera", DeviceAnswer.Asking);
        _h.Advance(prompt);
        Assert.True(page.IsAsked("camera"));
        page.Answer("camera", DeviceAnswer.Shown);
        _h.Advance(PageCamera.AnswerSeconds * 3);
        Assert.False(_h.IsShown("CutImgPlane"));
        Assert.True(page.IsAsked("camera"));

        if (ending == "shutter")
        {
            page.Picture((prompt + PageCamera.AnswerSeconds * 3) * 1000, Quadrants());
            Near(Color.Red, CutAndConfirm().GetPixel(20, 20), "top left");
        }
        else
        {
            page.Answer("camera", DeviceAnswer.Cancelled);
            RunReal(_h, () => !page.IsAsked("camera"), "the viewfinder closed");
            _h.Advance(0.5);
            Assert.False(_h.IsShown("CutImgPlane"));
            Assert.True(_h.IsShown("FormCameraButton"));
            Assert.Contains(_h.LogLines, l => l.Contains("Camera: the user closed the page's viewfinder; no photo.", StringComparison.Ordinal));
        }
        Assert.False(_camera.IsRunning);
        Assert.DoesNotContain(_h.LogLines, l => l.Contains("generated picture", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_arriving_after_the_chooser_was_closed_opens_nothing_and_the_camera_is_let_go()
    {
        var page = new FakePage(_link);
        TapTheCamera();
        _h.Tap("CancelButton");
        _h.Frame();
        Assert.False(_h.IsShown("SelectAndCutImgPlane"));

        page.Picture(40, Quadrants());
        RunReal(_h, () => !page.IsAsked("camera"), "the camera let go");
        _h.Advance(0.5);
        Assert.False(_h.IsShown("CutImgPlane"));
        Assert.Empty(_h.Cloud.RequestsTo(ProfileEndpoints.IconPath));
        Assert.DoesNotContain(_h.LogLines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
