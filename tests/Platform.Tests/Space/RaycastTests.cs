/*
 * Checks that rays hit boxes where Camera3D draws them, from bare rays up to a point on the
 * screen. Raycast.All returns the hits under a root sorted by distance, and Raycast.First gives
 * the nearest. PictureRay reverses WorldToPicture, turning a picture pixel into a ray, and
 * FromScreenPoint starts from a screen point on the RawImage that shows the picture. The last test
 * needs the UI fixture; the others work on nodes alone.
 */
using System.Numerics;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Space;
using Companion.Platform.Tests.Ui;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Space;

public class RaycastTests
{
    // A camera at the origin looking along +z over a root of boxes.
    private static (Camera3D camera, Node root) Stage(bool orthographic = false)
    {
        var root = new Node("root");
        var camera = new Node("camera").AddComponent<Camera3D>();
        camera.Root = root;
        camera.FieldOfView = 60;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 10;
        return (camera, root);
    }

    private static BoxRenderer Box(Node parent, string name, Vector3 centre, Vector3 size)
    {
        var node = new Node(name, parent) { LocalPosition = centre };
        var box = node.AddComponent<BoxRenderer>();
        box.Size = size;
        return box;
    }

    [Fact]
    public void Hits_come_nearest_first_with_their_distance_and_point()
    {
        var (_, root) = Stage();
        Box(root, "far", new Vector3(0, 0, 20), new Vector3(4));
        Box(root, "near", new Vector3(0, 0, 10), new Vector3(4));
        Box(root, "aside", new Vector3(10, 0, 10), new Vector3(4));

        // The direction has length 5, yet distances come out in world units: the near face is at
        // 10 - 2 = 8 and the far one at 20 - 2 = 18. The box aside spans x 8 to 12 and is missed.
        var hits = Raycast.All(new Ray3D(Vector3.Zero, new Vector3(0, 0, 5)), root);

        Assert.Equal(["near", "far"], hits.Select(h => h.Node.Name));
        Assert.Equal(8f, hits[0].Distance, 4);
        Assert.Equal(18f, hits[1].Distance, 4);
        Assert.Equal(new Vector3(0, 0, 8), hits[0].Point);
        Assert.True(Raycast.First(new Ray3D(Vector3.Zero, Vector3.UnitZ), root, out var first));
        Assert.Equal("near", first.Node.Name);
        Assert.Empty(Raycast.All(new Ray3D(Vector3.Zero, Vector3.UnitZ), root, maxDistance: 7.9f));
    }

    [Fact]
    public void Turned_scaled_and_nested_boxes_are_hit_where_they_are_drawn()
    {
        var (_, root) = Stage();
        // A parent moved and scaled; its child box turned 45 degrees about y, its corner towards the ray.
        var parent = new Node("parent", root) { LocalPosition = new Vector3(0, 0, 10), LocalScale = new Vector3(2) };
        var child = Box(parent, "child", Vector3.Zero, new Vector3(2));
        child.Rotation = Euler.ToQuaternion(0, 45, 0);
        // A box whose centre is off its node (parts of a model sit at the model's origin).
        var offset = Box(root, "offset", Vector3.Zero, new Vector3(2));
        offset.Center = new Vector3(5, 0, 10);

        var hits = Raycast.All(new Ray3D(Vector3.Zero, Vector3.UnitZ), root);
        Assert.Equal("child", Assert.Single(hits).Node.Name);
        // The parent doubles the box to a side of 4, so its half diagonal is 2 * sqrt 2 = 2.83 and
        // the corner meets the ray at about 7.17. The offset box spans x 4 to 6 and stays clear of
        // it.
        Assert.Equal(10f - 2f * MathF.Sqrt(2f), hits[0].Distance, 3);

        var side = Raycast.All(new Ray3D(new Vector3(5, 0, 0), Vector3.UnitZ), root);
        Assert.Equal("offset", Assert.Single(side).Node.Name);
        Assert.Equal(9f, side[0].Distance, 4);
    }

    [Fact]
    public void Hidden_invisible_flat_and_enclosing_boxes_are_not_hit()
    {
        var (_, root) = Stage();
        // Each box lies on the line of the +z ray, so only the reason it is set up for keeps it
        // from being hit.
        var hidden = Box(root, "hidden", new Vector3(0, 0, 5), new Vector3(2));
        hidden.Node.SetActive(false);
        Box(root, "invisible", new Vector3(0, 0, 6), new Vector3(2)).Visible = false;
        // Zero depth: the ray crosses its plane, but a box without volume gives no hit.
        Box(root, "flat", new Vector3(0, 0, 7), new Vector3(2, 2, 0));
        Box(root, "around", Vector3.Zero, new Vector3(2)); // the ray starts inside it
        Box(root, "behind", new Vector3(0, 0, -5), new Vector3(2));

        Assert.Empty(Raycast.All(new Ray3D(Vector3.Zero, Vector3.UnitZ), root));
        Assert.Empty(Raycast.All(new Ray3D(new Vector3(0, 0, -20), Vector3.Zero), root)); // no direction
    }

    [Theory]
    [InlineData(false, 0f, 0f, 10f)]
    [InlineData(false, 3f, -2f, 12f)]
    [InlineData(false, -5f, 4f, 30f)]
    [InlineData(true, 3f, -2f, 12f)]
    [InlineData(true, -8f, 6f, 5f)]
    public void The_picture_ray_goes_through_the_world_point_drawn_at_that_pixel(bool orthographic, float x, float y, float z)
    {
        var (camera, _) = Stage(orthographic);
        camera.Node.LocalPosition = new Vector3(1, 2, -3);
        camera.Node.LocalRotation = Euler.ToQuaternion(10, -20, 0);
        // The test point is given in the camera's own space, with z ahead, so it stays in front
        // however the camera is placed and turned.
        var world = camera.Node.TransformPoint(new Vector3(x, y, z));

        var pixel = camera.WorldToPicture(world, 320, 200)!.Value;
        var ray = camera.PictureRay(new Vector2(pixel.X, pixel.Y), 320, 200);

        // Taking away the part of toPoint along the ray leaves the gap at right angles to it. This
        // holds only for a Direction of length 1, and along > 0 rules out a ray that points away.
        var toPoint = world - ray.Origin;
        var along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0);
        Assert.True((toPoint - along * ray.Direction).Length() < 1e-3f, $"the ray misses the point by {(toPoint - along * ray.Direction).Length()}");
    }

    [Fact]
    public void A_screen_point_on_the_image_of_a_camera_picks_the_box_drawn_under_it()
    {
        using var ui = new UiFixture();
        var (camera, root) = Stage();
        Box(root, "left", new Vector3(-3, 0, 10), new Vector3(2));
        Box(root, "right", new Vector3(3, 0, 10), new Vector3(2));
        var canvas = UiFixture.Canvas();
        var viewNode = UiFixture.Box("view", canvas, 400, 100, 640, 400, image: false);
        var view = viewNode.AddComponent<RawImage>();
        // The texture and the 640 by 400 node have the same shape, 1.6 to 1, so picture fractions
        // carry straight over to image fractions.
        view.Texture = new Texture2D(320, 200);
        ui.Frame();

        // Where the right box's centre lands in the picture, carried onto the image on the screen.
        var pixel = camera.WorldToPicture(new Vector3(3, 0, 10), 320, 200)!.Value;
        var screen = viewNode.Rect.ScreenRect;
        // Picture Y runs down from the top and screen Y runs up from the bottom, so Y is flipped.
        var point = new Vector2(screen.X + pixel.X / 320 * screen.Width, screen.Y + (1 - pixel.Y / 200) * screen.Height);

        Assert.Equal(["right"], camera.FromScreenPoint(view, point).Select(h => h.Node.Name));
        // The middle of the image looks straight ahead, between boxes whose inner sides are at x
        // -2 and 2.
        Assert.Empty(camera.FromScreenPoint(view, new Vector2(screen.X + screen.Width / 2, screen.Y + screen.Height / 2)));
        Assert.False(camera.ScreenPointToRay(view, new Vector2(screen.X - 5, screen.Y), out _));
    }
}
