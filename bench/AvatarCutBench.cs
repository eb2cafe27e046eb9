/*
 * Opens the crop panel in the real main scene, shows a generated photo on it and works out once
 * which screen rectangle the mask covers. The benchmark then only reads that rectangle back and
 * resizes it. No frame is ticked between cuts, so each one starts from the same drawn screen.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Companion.Account;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Companion.Scenes;

namespace Companion.Bench;

/// <summary>
/// The avatar cut of a 4000 x 3000 photo on the crop panel: the screen read-back of the 291 square
/// under the mask and its resize to 200 x 200 (target: median under 50 ms).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AvatarCutBench
{
    private ManualClock _clock = null!;
    private AppLoop _loop = null!;
    private int _x, _y, _w, _h;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _loop = new AppLoop(_clock);
        _loop.AddSystem(new UiSystem(_loop));
        _loop.MakeCurrent();
        AppScenes.RegisterAll(_loop.Scenes);
        _loop.Scenes.Load(SceneNames.Main);
        Frame();
        ViewToolsCanvasScript.Instance!.OpenAndSelectIcon(_ => { });
        Frame();
        var cropper = UiQuery.Find("SelectAndCutImgPlane")!.GetComponent<SelectAndCutImgScript>()!;
        var photo = new Texture2D(4000, 3000, "photo");
        new Random(7).NextBytes(photo.Pixels);
        cropper.CutImgPlane!.SetActive(true);
        cropper.SelectFromPlane!.SetActive(false);
        cropper.ShowImgOnCutPlane(photo);
        // The masks are hidden before the last frame is ticked, so that frame is drawn without
        // them.
        foreach (var mask in cropper.maskImgobjs) mask.SetActive(false);
        Frame();
        // The two corner markers' own origins, taken to screen space, bound the cut. Casting drops
        // fractions: corners at x 10.5 and 301.5 give a start of 10 and a width of 291.
        var ld = cropper.maskLD!.Rect.TransformPoint(Vector2.Zero);
        var ru = cropper.maskRU!.Rect.TransformPoint(Vector2.Zero);
        (_x, _y, _w, _h) = ((int)ld.X, (int)ld.Y, (int)(ru.X - ld.X), (int)(ru.Y - ld.Y));
    }

    private void Frame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    [Benchmark]
    public Texture2D Cut()
    {
        var screen = ScreenCapture.ReadPixels(_x, _y, _w, _h);
        var result = ViewTool.ResizeTexture(screen, SelectAndCutImgScript.ResultSide, SelectAndCutImgScript.ResultSide);
        // Each invocation reads a new texture, so it is released here; the resized one goes to the
        // caller.
        screen.Destroy();
        return result;
    }
}
