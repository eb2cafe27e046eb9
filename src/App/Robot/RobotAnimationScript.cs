using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Space;
using Companion.RobotLink;

namespace Companion.Robot;

/// <summary>
/// The robot on the home screen: its own copy of the 3D model with a camera drawing it into
/// <see cref="RobotTexture"/>, which the home screen shows. The animator's "IsConnected" and the
/// shell material follow the robot link; "Clicks" (1 a single tap, 2 a double tap) plays a short
/// reaction, after which the set-up puts "Clicks" back to 0.
/// </summary>
public class RobotAnimationScript : SceneSingleton<RobotAnimationScript>, IUpdate, ILateUpdate
{
    public const string IsConnectedParameter = "IsConnected";
    public const string ClicksParameter = "Clicks";
    public const string ModelRootName = "HomeRobotModle";
    public const string CameraName = "HomeRobotCamera";
    public const int TextureSize = 512;

    /// <summary>How long the reactions to a single and a double tap take.</summary>
    public const double SingleTapSeconds = 0.6;
    public const double DoubleTapSeconds = 0.9;

    public Animator? RobotAnimator;

    /// <summary>The shell's material while a robot is connected, and while none is.</summary>
    public Material YHSZ_mat = Material.FromHex("YHSZ", "#C8CDD6");
    public Material YHSZS_mat = Material.FromHex("YHSZS", "#5A6578");

    /// <summary>The boxes of the robot's shell, whose material is swapped.</summary>
    public List<BoxRenderer> RobotMash = new();

    /// <summary>The model root that taps are cast into, and the camera that draws it.</summary>
    public Node? ModelRoot;
    public Camera3D? ModelCamera;

    private Texture2D? _texture;
    private Routine? _reaction;

    /// <summary>The picture of the home robot, drawn after each frame's updates.</summary>
    public Texture2D RobotTexture => _texture is { IsDestroyed: false } t ? t : _texture = new Texture2D(TextureSize, TextureSize, "HomeRobotTexture");

    protected override void OnAwake()
    {
        if (RobotAnimator is null) Layout();
    }

    /// <summary>The home screen shows the robot's picture.</summary>
    protected override void Start()
    {
        if (MainCanvasScript.Instance?.RobotView is { } view) view.Texture = RobotTexture;
    }

    protected override void OnDestroyed()
    {
        _texture?.Destroy();
        _texture = null;
    }

    /// <summary>Connected: "IsConnected" on and the lit shell; otherwise off and the dim shell.</summary>
    public void SetRobotAnimationState(bool isConnected)
    {
        RobotAnimator?.SetBool(IsConnectedParameter, isConnected);
        var material = isConnected ? YHSZ_mat : YHSZS_mat;
        foreach (var box in RobotMash) box.Material = material;
    }

    /// <summary>A single (1) or double (2) tap on the robot, only while it shows connected.</summary>
    public void OnCollisionRobot(int Clicks)
    {
        if (RobotAnimator is null || !RobotAnimator.GetBool(IsConnectedParameter)) return;
        if (Clicks is 1 or 2) RobotAnimator.SetInteger(ClicksParameter, Clicks);
    }

    public void ExitAnimator() => RobotAnimator?.SetInteger(ClicksParameter, 0);

    public void Update()
    {
        if (RobotAnimator is null || _reaction is not null) return;
        int clicks = RobotAnimator.GetInteger(ClicksParameter);
        if (clicks != 0) _reaction = StartRoutine(React(clicks));
    }

    public void LateUpdate()
    {
        if (ModelCamera is not null) ModelCamera.Render(RobotTexture);
    }

    // The animation set-up: a hop for a single tap, a turn on the spot for a double tap, then back to idle.
    private IEnumerator React(int clicks)
    {
        var model = ModelRoot;
        if (model is null)
        {
            _reaction = null;
            yield break;
        }
        var rest = model.LocalPosition;
        var restTurn = model.LocalRotation;
        double seconds = clicks == 2 ? DoubleTapSeconds : SingleTapSeconds;
        double start = Time.Now;
        while (true)
        {
            float t = (float)Math.Clamp((Time.Now - start) / seconds, 0, 1);
            if (clicks == 2) model.LocalRotation = restTurn * Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 2 * MathF.PI);
            else model.LocalPosition = rest + new Vector3(0, 60 * MathF.Sin(t * MathF.PI), 0);
            if (t >= 1) break;
            yield return null;
        }
        model.LocalPosition = rest;
        model.LocalRotation = restTurn;
        RobotAnimator?.SetInteger(ClicksParameter, 0);
        _reaction = null;
    }

    /// <summary>The model (every piece of the robot as boxes), its camera and the animator, under this node.</summary>
    public void Layout()
    {
        RobotAnimator = Node.GetComponent<Animator>() ?? Node.AddComponent<Animator>();
        if (!RobotAnimator.HasParameter(IsConnectedParameter)) RobotAnimator.AddBool(IsConnectedParameter);
        if (!RobotAnimator.HasParameter(ClicksParameter)) RobotAnimator.AddInteger(ClicksParameter);

        var root = RobotModelScene.BuildPieces(ModelRootName, Node);
        RobotMash = root.GetComponentsInChildren<BoxRenderer>(includeInactive: true).FindAll(b => b.Material == RobotModelContent.Light);
        ModelRoot = root;

        var cameraNode = new Node(CameraName, Node)
        {
            // Level with the robot's middle, with room above its head for the hop.
            LocalPosition = new Vector3(0, 200, -1000),
        };
        ModelCamera = cameraNode.AddComponent<Camera3D>();
        ModelCamera.FieldOfView = 28;
        ModelCamera.BackgroundColor = Color.FromHex("#10141C");
        ModelCamera.Root = root;
        SetRobotAnimationState(false);
    }
}
