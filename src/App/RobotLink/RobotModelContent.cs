using System.Numerics;
using Companion.Platform.Space;

namespace Companion.RobotLink;

/// <summary>
/// The robot model as content: every piece as a box (or two) in the model root's frame, as
/// modelled with every joint at 0. Units are millimetres; x is the robot's right, y up, z its
/// front; the robot's left side is at negative x. Each piece node sits at the root's origin, so
/// the joint pivots (measured in the root's frame) hold for every piece.
/// </summary>
public static class RobotModelContent
{
    public static readonly Material Light = Material.FromHex("RobotLight", "#C8CDD6");
    public static readonly Material Dark = Material.FromHex("RobotDark", "#8A93A3");
    public static readonly Material Visor = Material.FromHex("RobotVisor", "#2A3140");

    /// <summary>One box of a piece: centre, size, its tilt in Euler degrees, and its material.</summary>
    public sealed record Box(Vector3 Center, Vector3 Size, Vector3 Tilt, Material Material);

    /// <summary>A named piece and its boxes.</summary>
    public sealed record Piece(string Name, Box[] Boxes);

    /// <summary>The point the model turns about when dragged, in the root's frame.</summary>
    public static readonly Vector3 Center = new(0, 175, 0);

    /// <summary>Every piece, the moving ones carrying the names of the joint table.</summary>
    public static IReadOnlyList<Piece> Pieces { get; } = Build();

    private static Box B(float x, float y, float z, float w, float h, float d, Material m, float tiltX = 0, float tiltZ = 0) =>
        new(new Vector3(x, y, z), new Vector3(w, h, d), new Vector3(tiltX, 0, tiltZ), m);

    private static List<Piece> Build()
    {
        var pieces = new List<Piece>
        {
            // Body, head and the pieces that no joint moves.
            new("head00", [B(0, 318, 0, 56, 48, 50, Light)]),
            new("visor00", [B(0, 321, 25.5f, 42, 12, 2, Visor)]),
            new("neck00", [B(0, 289, -2, 22, 14, 22, Dark)]),
            new("body00", [B(0, 246, -4, 84, 64, 40, Dark)]),
            new("waist00", [B(0, 205, -2, 70, 18, 36, Dark)]),
            new("crotch00", [B(0, 188, 0, 24, 18, 28, Dark)]),

            // Covers: the upper cover hangs from the top of the chest and slopes forward, the lower
            // cover hangs from its lower edge, the two plates sit at the upper cover's sides.
            new("chest00", [B(0, 248, 30, 52, 48, 6, Light, tiltX: -24)]),
            new("chest01", [B(0, 213, 36, 60, 24, 6, Light, tiltX: 22)]),
            new("chestl03", [B(-38, 246, 31.5f, 22, 30, 5, Light, tiltX: -24)]),
            new("chestr03", [B(38, 246, 31.5f, 22, 30, 5, Light, tiltX: -24)]),
        };
        AddLeg(pieces, side: -1, "l", "ankell00");
        AddLeg(pieces, side: 1, "r", "ankelr00");
        AddArm(pieces, side: -1, "l", shoulder: new Vector2(-65.506f, 278.252f), hand: new Vector2(-87.471f, 187.377f));
        AddArm(pieces, side: 1, "r", shoulder: new Vector2(65.644f, 277.303f), hand: new Vector2(87.23f, 184.833f));
        return pieces;
    }

    private static void AddLeg(List<Piece> pieces, int side, string s, string ankle)
    {
        float x = 27 * side;
        pieces.Add(new($"bottom{s}00", [B(x, 178, 0, 28, 34, 32, Dark)]));
        pieces.Add(new($"thigh{s}00", [B(x, 128, 0, 30, 58, 32, Light)]));
        pieces.Add(new($"knee{s}00", [B(x, 99, 18.5f, 26, 26, 5, Dark)]));
        pieces.Add(new($"leg{s}00", [B(x, 62, -1, 30, 56, 30, Light)]));
        pieces.Add(new($"tire{s}00", [B(47 * side, 60, -4, 10, 34, 34, Dark)]));
        pieces.Add(new(ankle, [B(x, 30, 6, 24, 14, 26, Dark)]));
        pieces.Add(new($"foot{s}00", [B(29 * side, 10, 10, 36, 14, 66, Light)]));
    }

    // The arm hangs from its shoulder pivot towards the wrist (the hand's pivot), tilted outwards.
    private static void AddArm(List<Piece> pieces, int side, string s, Vector2 shoulder, Vector2 hand)
    {
        var along = Vector2.Normalize(hand - shoulder);
        float tilt = MathF.Atan2(along.X, -along.Y) * 180f / MathF.PI; // 0 when hanging straight down
        Box At(float t, float w, float h, float d, Material m, float z = 1.7f)
        {
            var p = shoulder + along * t;
            return B(p.X, p.Y, z, w, h, d, m, tiltZ: tilt);
        }

        pieces.Add(new($"shoulder{s}00", [B(58 * side, 279, 2, 20, 28, 30, Dark)]));
        pieces.Add(new($"shoulder{s}01", [B(66 * side, 293, 2, 34, 10, 40, Light)]));
        pieces.Add(new($"shoulder{s}02", [B(47 * side, 279, 2, 8, 16, 16, Dark)]));
        pieces.Add(new($"arm{s}00", [At(8, 24, 20, 30, Dark)]));
        pieces.Add(new($"arm{s}01", [At(31, 22, 28, 26, Light)]));
        pieces.Add(new($"arm{s}02", [At(49, 24, 8, 28, Dark)]));
        pieces.Add(new($"arm{s}03", [At(58, 18, 10, 22, Dark)]));
        pieces.Add(new($"arm{s}04", [At(66, 22, 8, 26, Light)]));
        pieces.Add(new($"elbow{s}00", [At(81, 22, 24, 26, Light)]));
        pieces.Add(new($"hand{s}00", [At(103, 18, 22, 24, Dark), At(118, 8, 12, 10, Dark, z: 8)]));
    }
}
