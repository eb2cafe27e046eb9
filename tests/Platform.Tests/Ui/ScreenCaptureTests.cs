using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

public class ScreenCaptureTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    private static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1);

    [Fact]
    public void The_read_back_draws_images_and_raw_images_in_order_top_row_first_clipped_by_masks()
    {
        var canvas = UiFixture.Canvas();
        UiFixture.Box("Back", canvas, 0, 0, 1920, 1080).GetComponent<Image>()!.Color = Blue;
        // A 2 x 2 picture: red on the top row, green on the bottom one.
        var picture = new Texture2D(2, 2);
        picture.SetPixel(0, 0, Red);
        picture.SetPixel(1, 0, Red);
        picture.SetPixel(0, 1, Green);
        picture.SetPixel(1, 1, Green);
        var shown = UiFixture.Box("Shown", canvas, 0, 0, 100, 100, image: false);
        shown.AddComponent<RawImage>().Texture = picture;
        // A mask that lets only the left half of a covering red box through.
        var mask = UiFixture.Box("Mask", canvas, -25, 0, 50, 100, image: false);
        mask.AddComponent<RectMask>();
        UiFixture.Box("Masked", mask, 25, 0, 100, 100).GetComponent<Image>()!.Color = Blue.WithAlpha(0.5f);
        var hidden = UiFixture.Box("Hidden", canvas, 0, 0, 100, 100);
        hidden.GetComponent<Image>()!.Color = Color.White;
        hidden.SetActive(false);
        _ui.Frame();

        // The 100 x 100 box centred on the 1920 x 1080 screen: from (910, 490), y up.
        var read = ScreenCapture.ReadPixels(910, 490, 100, 100);

        Assert.Equal((100, 100), (read.Width, read.Height));
        Assert.Equal(Red, read.GetPixel(75, 10));     // top right: the picture's top row, unmasked
        Assert.Equal(Green, read.GetPixel(75, 90));   // bottom right
        var blended = read.GetPixel(10, 10);          // top left: half blue over red
        Assert.Equal((0.5f, 0f, 0.5f), (MathF.Round(blended.R, 1), blended.G, MathF.Round(blended.B, 1)));

        var outside = ScreenCapture.ReadPixels(0, 0, 4, 4);
        Assert.Equal(Blue, outside.GetPixel(0, 0));
    }
}
