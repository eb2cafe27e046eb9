using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Platform.Media;
using Companion.Platform.Space;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Robot;

/// <summary>Steps the home, remote-control and event tests share.</summary>
internal static class HomeSteps
{
    /// <summary>A signed-in user of the given name: the harness's sign-in step.</summary>
    public static CloudUser SignIn(AppHarness h, string name = "Robo Fan") =>
        h.SignIn(h.Cloud.Store.AddUser("13800000001", "password1", name));

    /// <summary>Times (relative to <paramref name="from"/>) of the frames of a type the robot received.</summary>
    public static double[] Times(AppHarness h, byte type, double from) =>
        h.Robot.ReceivedOf(type).Select(f => Math.Round(f.Time - from, 2)).ToArray();

    /// <summary>Runs the clock up to a time on the loop's clock.</summary>
    public static void AdvanceTo(AppHarness h, double time)
    {
        while (h.Loop.Time < time - 1e-9) h.Frame();
    }

    /// <summary>Where the home robot's body is drawn on the screen.</summary>
    public static Vector2 RobotOnScreen()
    {
        var robot = RobotAnimationScript.Instance!;
        var body = robot.ModelRoot!.Find("body00")!;
        var world = body.TransformPoint(body.GetComponent<BoxRenderer>()!.Center);
        var pixel = robot.ModelCamera!.WorldToPicture(world, RobotAnimationScript.TextureSize, RobotAnimationScript.TextureSize)!.Value;
        var screen = MainCanvasScript.Instance!.RobotView!.Node.Rect.ScreenRect;
        return new Vector2(screen.X + pixel.X / RobotAnimationScript.TextureSize * screen.Width,
            screen.Y + (1 - pixel.Y / RobotAnimationScript.TextureSize) * screen.Height);
    }

    public static string FilesFolder(AppHarness h)
    {
        var folder = Path.Combine(h.DataFolder, "served");
        Directory.CreateDirectory(folder);
        h.Cloud.FilesFolder = folder;
        return folder;
    }

    /// <summary>Connected, the remote control's camera on and a take of a second recorded: its done panel shows.</summary>
    public static void TakeOnRemote(AppHarness h)
    {
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToBTControlButton");
        h.Tap("OpenRecordButton");
        h.RunUntil(() => UiQuery.Find<Button>("OpenRecordButton")!.Interactable, 2, "the camera running");
        h.Tap("RecordButton");
        h.Advance(1);
        h.Tap("RecordButton");
        h.RunUntil(() => h.IsShown("RecordDoneUseVideoTip"), 3, "the take's done panel");
    }

    /// <summary>A PNG of one colour, served by the simulated service; returns its address.</summary>
    public static string ServePicture(AppHarness h, string name, Color colour, int width = 64, int height = 36)
    {
        var t = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++) t.SetPixel(x, y, colour);
        File.WriteAllBytes(Path.Combine(FilesFolder(h), name), ImageCodec.EncodePng(t));
        return h.Cloud.FileUrl(name);
    }
}
