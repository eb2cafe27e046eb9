using System.Numerics;
using Companion.Platform.Media;
using Companion.Platform.Space;
using Companion.Platform.Ui;
using Companion.RobotLink;
using Companion.Simulators.Cloud;

namespace Companion.Host.Samples;

/// <summary>
/// A robot model and its camera, as the app's model view has them, for drawing sample clips and
/// pictures: a pose shown as the manual editor shows one, the model turned, framed whole or from the
/// chest up, on a background colour.
/// </summary>
internal sealed class ModelRig(MoveModle model, Camera3D camera)
{
    private readonly Vector3 _wholeAt = camera.Node.LocalPosition;
    private readonly float _wholeView = camera.FieldOfView;

    /// <summary>Shows joint values (as a pose holds them), the model facing the viewer turned by <paramref name="turn"/> degrees.</summary>
    public void Show(float[] joints, float turn = 0)
    {
        _lean = 0;
        model.SetRobotNormalState();
        if (turn != 0) Turn(turn);
        Pose(joints);
    }

    /// <summary>Shows joint values, leaving the model's turn as it is.</summary>
    public void Pose(float[] joints)
    {
        model.ModleReset();
        model.MoveModles(Companion.Actions.PoseReadBack.ModelAngles([.. joints.Select(v => (int)MathF.Round(v))]));
    }

    /// <summary>Turns the model further by degrees.</summary>
    public void Turn(float degrees) => model.RotateModle(new Vector2(-degrees, 0));

    private float _lean;

    /// <summary>Leans the whole model forward to <paramref name="degrees"/> about its centre (90: lying on its front), whichever way it faces.</summary>
    public void Lean(float degrees)
    {
        if (degrees == _lean) return;
        var node = model.Node;
        var centre = model.RobotCenter is { IsDestroyed: false } c ? c.Position : node.Position;
        // The model's own right: its front goes down as it leans.
        var right = Vector3.Transform(Vector3.UnitX, node.Rotation);
        node.RotateAround(centre, right, degrees - _lean);
        _lean = degrees;
    }

    /// <summary>
    /// Frames the model (whole, as the model view shows it; its head and shoulders; whole and closer,
    /// for a small picture or one of a strip's narrow cells; or whole with room for raised arms, for a
    /// pose's thumbnail) on a background.
    /// </summary>
    public void Frame(SampleFraming framing, Color? background = null)
    {
        camera.BackgroundColor = background ?? Palette.Background;
        (camera.Node.LocalPosition, camera.FieldOfView) = framing switch
        {
            SampleFraming.Bust => (_wholeAt + new Vector3(0, 90, 420), _wholeView * 0.9f),
            SampleFraming.Close or SampleFraming.Strip => (_wholeAt + new Vector3(0, -25, Closer), _wholeView),
            SampleFraming.Pose => (_wholeAt + new Vector3(0, 0, PoseCloser), _wholeView),
            _ => (_wholeAt, _wholeView),
        };
    }

    private const float Closer = 150;

    // Near enough to fill a thumbnail, far enough to keep arms raised overhead in it.
    private const float PoseCloser = 90;

    /// <summary>Frames the whole model a little smaller and lower than the model view does, leaving the top of the picture to a caption.</summary>
    public void FrameBelowCaption()
    {
        camera.BackgroundColor = Palette.Background;
        camera.Node.LocalPosition = _wholeAt + new Vector3(0, 75, -260);
        camera.FieldOfView = _wholeView;
    }

    public void Render(Texture2D target) => camera.Render(target);

    /// <summary>Back to rest, facing the viewer, framed whole on the view's background.</summary>
    public void Reset()
    {
        Show(new float[24]);
        Frame(SampleFraming.Whole);
    }
}
