using System.Numerics;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Space;

namespace Companion.RobotLink;

/// <summary>Builds "Scenes/RobotModleScene": the model root with its pieces and driver, and the camera of the model view.</summary>
public static class RobotModelScene
{
    public const string ModelRootName = "RobotModle";
    public const string CameraName = "RobotModleCamera";
    public const string CenterName = "RobotCenter";

    public static void Build(SceneInstance scene)
    {
        var root = BuildModel();
        BuildCamera(root);
    }

    /// <summary>The model root (facing the viewer) with every piece, its turning centre and the driver.</summary>
    public static Node BuildModel()
    {
        var root = BuildPieces(ModelRootName);
        var centre = new Node(CenterName, root) { LocalPosition = RobotModelContent.Center };
        var driver = root.AddComponent<MoveModle>();
        driver.RobotCenter = centre;
        return root;
    }

    /// <summary>Every piece of the robot as boxes, under a new root of that name turned to face the viewer.</summary>
    public static Node BuildPieces(string rootName, Node? parent = null)
    {
        var root = new Node(rootName, parent) { LocalRotation = Euler.ToQuaternion(0, 180, 0) };
        foreach (var piece in RobotModelContent.Pieces)
        {
            var node = new Node(piece.Name, root);
            foreach (var box in piece.Boxes)
            {
                var renderer = node.AddComponent<BoxRenderer>();
                renderer.Center = box.Center;
                renderer.Size = box.Size;
                renderer.Rotation = Euler.ToQuaternion(box.Tilt);
                renderer.Material = box.Material;
            }
        }
        return root;
    }

    /// <summary>The camera a little above the model's middle, looking at it from the front, lit from the upper left.</summary>
    public static RobotModelCamera BuildCamera(Node modelRoot)
    {
        var node = new Node(CameraName)
        {
            LocalPosition = new Vector3(0, 262, -920),
            LocalRotation = Euler.ToQuaternion(5f, 0, 0),
        };
        var camera = node.AddComponent<Camera3D>();
        camera.FieldOfView = 30;
        camera.BackgroundColor = Color.FromHex("#10141C");
        camera.Root = modelRoot;
        var view = node.AddComponent<RobotModelCamera>();
        view.Camera = camera;
        return view;
    }
}
