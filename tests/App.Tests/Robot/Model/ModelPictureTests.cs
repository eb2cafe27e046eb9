using System.Runtime.CompilerServices;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.RobotLink;
using static Companion.App.Tests.Robot.Model.ModelSession;

namespace Companion.App.Tests.Robot.Model;

/// <summary>
/// The model as a person sees it, compared with golden pictures. Set COMPANION_WRITE_GOLDEN=1 to
/// write the current pictures over the golden files and the guide's pictures in the source tree (look at them before keeping them).
/// </summary>
public class ModelPictureTests
{
    /// <summary>A channel may differ this much before a pixel counts as different.</summary>
    private const int ChannelTolerance = 24;

    /// <summary>The share of pixels that may differ (edge smoothing may vary between processors).</summary>
    private const double PixelTolerance = 0.005;

    public static TheoryData<string, float[]> Poses() => new()
    {
        { "model-rest", new float[24] },
        { "model-arm-raised", RaisedArm },
    };

    /// <summary>The right arm raised high in front (the right shoulder is an inverted joint), the left one out to the side.</summary>
    internal static readonly float[] RaisedArm = Pose((RobotJointName.RightShoulder, 160), (RobotJointName.LeftArm, -45), (RobotJointName.LeftElbow, 30));

    /// <summary>The first-run guide's pictures (shipped with the app), one per page.</summary>
    public static TheoryData<string, float[]> GuidePoses() => new()
    {
        { GuideCanvasScript.PicturePath(1), Pose((RobotJointName.RightShoulder, 150), (RobotJointName.RightElbow, 60), (RobotJointName.LeftArm, -20)) },
        { GuideCanvasScript.PicturePath(2), Pose((RobotJointName.LeftArm, -80), (RobotJointName.RightArm, 80), (RobotJointName.LeftElbow, 40), (RobotJointName.RightElbow, -40)) },
        { GuideCanvasScript.PicturePath(3), Pose((RobotJointName.LeftShoulder, 120), (RobotJointName.RightShoulder, 120), (RobotJointName.LeftThigh, 20), (RobotJointName.LeftCalf, 30)) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_model_view_shows_the_pose_as_in_the_golden_picture(string name, float[] pose)
    {
        var picture = Drawn(pose);
        string golden = Path.Combine(AppContext.BaseDirectory, "Robot", "Model", "Golden", name + ".png");
        if (Writing) File.WriteAllBytes(Path.Combine(SourceFolder(), "Golden", name + ".png"), ImageCodec.EncodePng(picture));
        Assert.True(File.Exists(golden), $"no golden picture at {golden}");
        AssertLooksLike(File.ReadAllBytes(golden), picture, name);
    }

    [Theory]
    [MemberData(nameof(GuidePoses))]
    public void The_guide_pictures_are_the_model_drawn_in_their_poses(string content, float[] pose)
    {
        var picture = Drawn(pose);
        if (Writing) File.WriteAllBytes(Path.Combine(SourceFolder(), "..", "..", "..", "..", "src", "App", "Content", content), ImageCodec.EncodePng(picture));
        var shipped = AppContent.ReadBytes(content);
        Assert.NotNull(shipped);
        AssertLooksLike(shipped, picture, content);
    }

    private static bool Writing => Environment.GetEnvironmentVariable("COMPANION_WRITE_GOLDEN") == "1";

    private static Texture2D Drawn(float[] pose)
    {
        using var s = new ModelSession();
        s.ShowPose(pose);
        s.Frame();
        var view = RobotModelView.RobotTexture;
        return new Texture2D(view.Width, view.Height, (byte[])view.Pixels.Clone());
    }

    private static void AssertLooksLike(byte[] golden, Texture2D picture, string name)
    {
        var expected = ImageCodec.Decode(golden);
        Assert.NotNull(expected);
        Assert.Equal((expected.Width, expected.Height), (picture.Width, picture.Height));

        int differing = 0;
        for (int i = 0; i < picture.Pixels.Length; i += 4)
            for (int c = 0; c < 4; c++)
                if (Math.Abs(picture.Pixels[i + c] - expected.Pixels[i + c]) > ChannelTolerance) { differing++; break; }

        double share = differing / (double)(picture.Width * picture.Height);
        if (share > PixelTolerance)
        {
            string actual = Path.Combine(Path.GetTempPath(), $"{Path.GetFileNameWithoutExtension(name)}-actual-{Guid.NewGuid():N}.png");
            File.WriteAllBytes(actual, ImageCodec.EncodePng(picture));
            Assert.Fail($"{differing} pixels ({share:P2}) differ from {name}; the picture drawn now is at {actual}");
        }
    }

    [Fact]
    public void The_view_is_drawn_again_only_when_the_model_moved()
    {
        using var s = new ModelSession();
        s.Frame();
        int version = RobotModelView.RobotTexture.Version;

        s.Frame();
        Assert.Equal(version, RobotModelView.RobotTexture.Version);

        s.Model.RotateModle(new System.Numerics.Vector2(10, 0));
        s.Frame();
        Assert.NotEqual(version, RobotModelView.RobotTexture.Version);
    }

    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
