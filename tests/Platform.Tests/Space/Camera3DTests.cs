/*
 * Draws coloured boxes with Camera3D into small textures and checks the pixels, the decision to
 * redraw and the projection of points. Stage supplies a camera and an empty root, Box fills the
 * root, and Rgb compares a pixel with expected bytes, some of them predicted by Shade. Render
 * writes into a given texture and returns whether it drew, so the tests of change detection render
 * once first to settle the texture. The static materials are shared between tests, so a test that
 * recolours one needs its own.
 */
using System.Numerics;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Space;

namespace Companion.Platform.Tests.Space;

public class Camera3DTests
{
    private static readonly Color Background = Color.FromHex("#10141C");
    private static readonly Material Red = new("Red", new Color(1, 0, 0));
    private static readonly Material Blue = new("Blue", new Color(0, 0, 1));

    // A camera at the origin looking along +z, over a root that holds the boxes.
    private static (Camera3D camera, Node root) Stage()
    {
        var root = new Node("root");
        // The camera's node stays outside the root, so turning or moving the root changes what is
        // seen without carrying the camera along.
        var cameraNode = new Node("camera");
        var camera = cameraNode.AddComponent<Camera3D>();
        camera.Root = root;
        camera.FieldOfView = 60;
        camera.BackgroundColor = Background;
        return (camera, root);
    }

    private static BoxRenderer Box(Node root, string name, Vector3 centre, float size, Material material)
    {
        var node = new Node(name, root) { LocalPosition = centre };
        var box = node.AddComponent<BoxRenderer>();
        box.Size = new Vector3(size);
        box.Material = material;
        return box;
    }

    /// <summary>
    /// Compares on the 0 to 255 scale after rounding, and by default allows 3 steps of error per
    /// channel so that small rounding differences do not fail a test.
    /// </summary>
    private static void Rgb(Texture2D t, int x, int y, int r, int g, int b, int tolerance = 3)
    {
        var c = t.GetPixel(x, y);
        int[] got = { (int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255) };
        Assert.True(Math.Abs(got[0] - r) <= tolerance && Math.Abs(got[1] - g) <= tolerance && Math.Abs(got[2] - b) <= tolerance,
            $"pixel ({x},{y}) is {got[0]},{got[1]},{got[2]}, expected {r},{g},{b}");
    }

    // Red of a face with this normal (camera space): ambient plus the rest by the cosine to the light.
    private static int Shade(Camera3D camera, Vector3 normal) =>
        (int)MathF.Round(255 * (camera.Ambient + (1 - camera.Ambient) * MathF.Max(0, Vector3.Dot(normal, -Vector3.Normalize(camera.LightDirection)))));

    [Fact]
    public void A_box_facing_the_camera_is_drawn_lit_on_the_background()
    {
        var (camera, root) = Stage();
        Box(root, "box", new Vector3(0, 0, 10), 4, Red);

        var picture = camera.RenderToTexture(64, 64);

        // The front face's normal points back at the camera, hence -z. The face lies at z 8, where
        // half the view is 8 * tan 30 = 4.6, so its half width of 2 covers about 14 pixels either
        // side of the middle and leaves (1, 1) to the background.
        Rgb(picture, 32, 32, Shade(camera, new Vector3(0, 0, -1)), 0, 0);
        Rgb(picture, 1, 1, 0x10, 0x14, 0x1C);
        // Pixels holds four bytes per pixel, so index 3 is the first pixel's alpha.
        Assert.Equal(255, picture.Pixels[3]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_nearer_box_covers_the_farther_whatever_the_order_they_were_made(bool nearFirst)
    {
        var (camera, root) = Stage();
        if (nearFirst) Box(root, "near", new Vector3(0, 0, 8), 2, Red);
        // The far box's front face is at z 10 and spans x -3 to 5, while the near box covers about
        // 8 pixels each side of the middle. Both lie behind pixel 32, but pixel 50, at about x 3.3
        // on the far face, shows only the far one.
        Box(root, "far", new Vector3(1, 0, 14), 8, Blue);
        if (!nearFirst) Box(root, "near", new Vector3(0, 0, 8), 2, Red);

        var picture = camera.RenderToTexture(64, 64);

        var centre = picture.GetPixel(32, 32);
        Assert.True(centre.R > 0.5f && centre.B < 0.1f, $"centre {centre}");
        var beside = picture.GetPixel(50, 32);
        Assert.True(beside.B > 0.4f && beside.R < 0.1f, $"beside {beside}");
    }

    [Fact]
    public void The_face_turned_towards_the_upper_left_light_is_brighter_than_the_one_turned_away()
    {
        var (camera, root) = Stage();
        var box = Box(root, "box", new Vector3(0, 0, 10), 4, Red);
        box.Node.LocalEulerAngles = new Vector3(0, 45, 0); // two faces show, one each side of the middle

        var picture = camera.RenderToTexture(64, 64);

        float h = MathF.Sqrt(0.5f);
        Rgb(picture, 26, 32, Shade(camera, new Vector3(-h, 0, -h)), 0, 0);
        Rgb(picture, 38, 32, Shade(camera, new Vector3(h, 0, -h)), 0, 0);
        Assert.True(picture.GetPixel(26, 32).R > picture.GetPixel(38, 32).R + 0.1f);

        // Shade negates LightDirection because it is the way the light travels; here the left
        // normal's cosine is -0.71, clamped to 0.
        camera.LightDirection = new Vector3(-1, 0, 0); // from the right: the left face gets only the ambient share
        camera.Render(picture);
        Rgb(picture, 26, 32, (int)MathF.Round(255 * camera.Ambient), 0, 0);
    }

    [Fact]
    public void An_unchanged_scene_is_not_rastered_again_until_something_moves_or_the_texture_changes()
    {
        var (camera, root) = Stage();
        var box = Box(root, "box", new Vector3(0, 0, 10), 4, Red);
        var target = new Texture2D(32, 32);

        Assert.True(camera.Render(target));
        Assert.False(camera.Render(target));

        box.Node.LocalPosition += new Vector3(0.5f, 0, 0);
        Assert.True(camera.Render(target));

        // Writing to the target from outside must force a redraw even though the scene is the
        // same, or the white pixel would stay in the picture.
        target.SetPixel(0, 0, Color.White);
        Assert.True(camera.Render(target));
        Rgb(target, 0, 0, 0x10, 0x14, 0x1C);
    }

    /// <summary>Changes to what the faces are made from, each of which must be drawn.</summary>
    public static TheoryData<string, Action<Camera3D, Node, BoxRenderer>> Changes => new()
    {
        { "the parent turned", (c, root, b) => root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f) },
        { "the node scaled", (c, root, b) => b.Node.LocalScale = new Vector3(1.5f) },
        { "the box resized", (c, root, b) => b.Size = new Vector3(6) },
        { "the box hidden", (c, root, b) => b.Visible = false },
        { "the node deactivated", (c, root, b) => b.Node.SetActive(false) },
        { "the material's colour", (c, root, b) => b.Material!.Color = Color.FromHex("#00FF00") },
        { "another material", (c, root, b) => b.Material = new Material("Blue", Color.FromHex("#0000FF")) },
        { "a second box", (c, root, b) => Box(root, "second", new Vector3(3, 3, 10), 2, new Material("Blue", Color.FromHex("#0000FF"))) },
        { "the camera moved", (c, root, b) => c.Node.LocalPosition = new Vector3(1, 0, 0) },
        { "the field of view", (c, root, b) => c.FieldOfView = 40 },
        { "the light", (c, root, b) => c.LightDirection = new Vector3(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_the_boxes_or_the_camera_is_drawn(string what, Action<Camera3D, Node, BoxRenderer> change)
    {
        var (camera, root) = Stage();
        // A material of its own, since one of the changes sets Material.Color and would otherwise
        // recolour the shared static Red for other tests.
        var box = Box(root, "box", new Vector3(0, 0, 10), 4, new Material("Red", Red.Color));
        var target = new Texture2D(32, 32);
        camera.Render(target);
        // Copied, because the next render writes to the same texture; the idle render that follows
        // proves that nothing was pending before the change.
        var before = (byte[])target.Pixels.Clone();
        Assert.False(camera.Render(target));

        change(camera, root, box);
        Assert.True(camera.Render(target), what);
        Assert.NotEqual(before, target.Pixels);
    }

    [Fact]
    public void Inactive_hidden_and_behind_the_camera_boxes_are_not_drawn()
    {
        var (camera, root) = Stage();
        Box(root, "off", new Vector3(0, 0, 10), 4, Red).Node.SetActive(false);
        Box(root, "hidden", new Vector3(0, 0, 10), 4, Red).Visible = false;
        Box(root, "behind", new Vector3(0, 0, -10), 4, Red);

        var picture = camera.RenderToTexture(16, 16);

        for (int y = 0; y < 16; y++)
        for (int x = 0; x < 16; x++)
            Rgb(picture, x, y, 0x10, 0x14, 0x1C);
    }

    [Fact]
    public void A_clear_background_gives_transparent_pixels_around_opaque_ones()
    {
        var (camera, root) = Stage();
        camera.BackgroundColor = Color.Clear;
        Box(root, "box", new Vector3(0, 0, 10), 4, Red);

        var picture = camera.RenderToTexture(64, 64);

        Assert.Equal(0, picture.Pixels[3]);
        var centre = picture.GetPixel(32, 32);
        Assert.Equal(1f, centre.A);
        Assert.True(centre.R > 0.7f);

        // Smoothed edge pixels are partly transparent and keep the face's full colour (not multiplied by alpha).
        var edges = Enumerable.Range(0, 64 * 64).Select(i => picture.GetPixel(i % 64, i / 64)).Where(c => c.A > 0.1f && c.A < 0.9f).ToList();
        Assert.NotEmpty(edges);
        // With the colour multiplied in, an edge at alpha 0.5 could have a red of at most 0.5 and
        // would fail here.
        Assert.All(edges, c => Assert.True(c.R > 0.6f, $"edge {c}"));
    }

    [Fact]
    public void Points_project_from_the_camera_node_turned_and_placed_in_the_world()
    {
        var (camera, _) = Stage();
        camera.Node.LocalPosition = new Vector3(0, 0, -10);
        camera.Node.LocalEulerAngles = new Vector3(0, 90, 0); // now looks along +x

        // The point lies 5 ahead of the camera on its axis, so it lands in the middle of a 100 by
        // 100 picture, and Z carries that distance.
        var centre = camera.WorldToPicture(new Vector3(5, 0, -10), 100, 100);
        Assert.NotNull(centre);
        Assert.Equal(50f, centre.Value.X, 3);
        Assert.Equal(50f, centre.Value.Y, 3);
        Assert.Equal(5f, centre.Value.Z, 3);

        var above = camera.WorldToPicture(new Vector3(5, 1, -10), 100, 100)!.Value;
        // Picture Y grows downwards, so a higher point has a smaller Y. The point at x -5 is
        // behind the camera and has no projection, hence null.
        Assert.True(above.Y < 50f);
        Assert.Null(camera.WorldToPicture(new Vector3(-5, 0, -10), 100, 100));
    }
}
