using Companion.Platform.Media;
using SkiaSharp;

namespace Companion.Platform.Ui;

/// <summary>
/// The one icon set of the visual language, drawn from vector paths of our own in a box of 48 units
/// (the switches 96 x 88, a touch target). One-colour icons are white, so the graphic that shows one gives its
/// colour; the switches and the empty avatar carry their own colours. A screen shows an icon through
/// a texture of it (<see cref="VectorIcon.ToTexture"/>), which a display draws as paths.
/// </summary>
public static class Icons
{
    /// <summary>The side of an icon's box, in units.</summary>
    public const float Unit = 48;

    private static readonly Color White = Color.White;

    /// <summary>A padlock: what is locked.</summary>
    public static readonly VectorIcon Lock = One("lock", Op(SKPathOp.Difference,
        Op(SKPathOp.Union, RoundRect(10, 21, 28, 21, 4), Stroke(Build(p =>
        {
            p.MoveTo(16, 22);
            p.LineTo(16, 15);
            p.ArcTo(new SKRect(16, 7, 32, 23), 180, 180, false);
            p.LineTo(32, 22);
        }), 4.5f, round: false)),
        Op(SKPathOp.Union, Circle(24, 29, 3.2f), RoundRect(22.4f, 29, 3.2f, 7, 1.2f))));

    /// <summary>A chevron pointing down: to open what is folded.</summary>
    public static readonly VectorIcon ChevronDown = One("chevron-down", Stroke(Poly(false, (13, 18), (24, 29), (35, 18)), 4.5f));

    /// <summary>A chevron pointing up: to fold what is open.</summary>
    public static readonly VectorIcon ChevronUp = One("chevron-up", Stroke(Poly(false, (13, 30), (24, 19), (35, 30)), 4.5f));

    /// <summary>A chevron pointing right: to go on, or into.</summary>
    public static readonly VectorIcon ChevronRight = One("chevron-right", Stroke(Poly(false, (19, 13), (30, 24), (19, 35)), 4.5f));

    /// <summary>A chevron pointing left: to go back.</summary>
    public static readonly VectorIcon Back = One("back", Stroke(Poly(false, (29, 12), (17, 24), (29, 36)), 4.5f));

    /// <summary>A tick: what is right, done or met.</summary>
    public static readonly VectorIcon Tick = One("tick", Stroke(Poly(false, (11, 25), (20, 34), (37, 15)), 4.5f));

    /// <summary>A cross: to close.</summary>
    public static readonly VectorIcon Close = One("close", Op(SKPathOp.Union, Stroke(Poly(false, (14, 14), (34, 34)), 4.5f), Stroke(Poly(false, (34, 14), (14, 34)), 4.5f)));

    /// <summary>Three dots in a row: more that a thing offers.</summary>
    public static readonly VectorIcon More = One("more", Circle(11, 24, 4.5f).Union(Circle(24, 24, 4.5f)).Union(Circle(37, 24, 4.5f)));

    /// <summary>A plus: to add, or one more.</summary>
    public static readonly VectorIcon Plus = One("plus", Op(SKPathOp.Union, Stroke(Poly(false, (24, 11), (24, 37)), 4.5f), Stroke(Poly(false, (11, 24), (37, 24)), 4.5f)));

    /// <summary>A minus: one less.</summary>
    public static readonly VectorIcon Minus = One("minus", Stroke(Poly(false, (11, 24), (37, 24)), 4.5f));

    /// <summary>An eye: to show what is hidden (a password's letters).</summary>
    public static readonly VectorIcon Eye = One("eye", EyeShape());

    /// <summary>The eye struck through, with a gap beside the stroke: to hide what shows again.</summary>
    public static readonly VectorIcon EyeOff = One("eye-off", Op(SKPathOp.Union,
        Op(SKPathOp.Difference, EyeShape(), Stroke(Poly(false, (8, 8), (40, 40)), 10f)),
        Stroke(Poly(false, (10, 10), (38, 38)), 3.5f)));

    /// <summary>A switch that is off, in a 96 x 88 touch target: a 96 x 48 pill in the raised surface, its knob at the left.</summary>
    public static readonly VectorIcon SwitchOff = Switch("switch-off", Palette.Raised, 24);

    /// <summary>A switch that is on, in the same box: a primary pill, its knob at the right.</summary>
    public static readonly VectorIcon SwitchOn = Switch("switch-on", Palette.Primary, 72);

    /// <summary>A round knob, as a joystick's.</summary>
    public static readonly VectorIcon Knob = One("knob", Op(SKPathOp.Union, RingShape(24, 24, 22, 3), Circle(24, 24, 16)));

    /// <summary>A round dot, as the mark of unread messages.</summary>
    public static readonly VectorIcon Dot = One("dot", Circle(24, 24, 24));

    /// <summary>The empty avatar: head and shoulders in the secondary text colour on the raised surface.</summary>
    public static readonly VectorIcon Avatar = new("avatar", Unit, Unit,
        VectorIcon.Layer(RoundRect(0, 0, 48, 48, 0), Palette.Raised),
        VectorIcon.Layer(Op(SKPathOp.Intersect, Op(SKPathOp.Union, Circle(24, 18, 9), Shoulders()), RoundRect(0, 0, 48, 48, 0)), Palette.TextSecondary));

    /// <summary>A thin ring at the box's edge, as a progress ring round a round button.</summary>
    public static readonly VectorIcon Ring = One("ring", RingShape(24, 24, 24, 3));

    /// <summary>A five-pointed star, as the stars of a level.</summary>
    public static readonly VectorIcon Star = One("star", StarShape());

    /// <summary>
    /// The star as an outline, for a star not earned: its band lies inside <see cref="Star"/>'s edge, so a
    /// star drawn over it covers it whole.
    /// </summary>
    public static readonly VectorIcon StarOutline = One("star-outline", StarOutlineShape());

    /// <summary>
    /// The stars a run earned: three stars in a row in a box of 180 x 60, the first <paramref name="lit"/>
    /// filled in the accent colour and the others as outlines in the secondary text colour.
    /// </summary>
    public static VectorIcon StarRow(int lit)
    {
        const float cell = 60, inset = (cell - Unit) / 2;
        var layers = new IconLayer[3];
        for (int s = 0; s < layers.Length; s++)
        {
            using var star = s < lit ? StarShape() : StarOutlineShape();
            star.Transform(SKMatrix.CreateTranslation(s * cell + inset, inset));
            layers[s] = VectorIcon.Layer(star, s < lit ? Palette.Accent : Palette.TextSecondary);
        }
        return new VectorIcon("stars-" + Math.Clamp(lit, 0, layers.Length), layers.Length * cell, cell, layers);
    }

    /// <summary>A triangle pointing right, its corners rounded.</summary>
    public static readonly VectorIcon Play = One("play", Op(SKPathOp.Union, Poly(true, (17, 12), (37, 24), (17, 36)), Stroke(Poly(true, (17, 12), (37, 24), (17, 36)), 4)));

    /// <summary>Two bars: to pause.</summary>
    public static readonly VectorIcon Pause = One("pause", Op(SKPathOp.Union, RoundRect(13, 11, 8, 26, 2), RoundRect(27, 11, 8, 26, 2)));

    /// <summary>A square: to stop.</summary>
    public static readonly VectorIcon Stop = One("stop", RoundRect(14, 14, 20, 20, 3));

    /// <summary>A ring of an arrow turning back to its start: play again from the beginning.</summary>
    public static readonly VectorIcon Replay = One("replay", Op(SKPathOp.Union,
        Stroke(Build(p => p.AddArc(new SKRect(9, 10, 39, 40), -80, -290)), 4.5f),
        Poly(true, (20, 3), (30, 10), (20, 17))));

    /// <summary>A flame: a hot tag, much searched.</summary>
    public static readonly VectorIcon Flame = One("flame", Op(SKPathOp.Difference,
        Build(p =>
        {
            p.MoveTo(25, 3);
            p.CubicTo(27, 13, 38, 18, 38, 30);
            p.CubicTo(38, 39, 32, 45, 24, 45);
            p.CubicTo(16, 45, 10, 39, 10, 31);
            p.CubicTo(10, 24, 14, 20, 17, 16);
            p.CubicTo(17, 21, 19, 24, 22, 25);
            p.CubicTo(21, 17, 22, 9, 25, 3);
            p.Close();
        }),
        Build(p =>
        {
            p.MoveTo(24, 26);
            p.CubicTo(25, 31, 31, 33, 30, 38);
            p.CubicTo(29, 41, 27, 42, 24, 42);
            p.CubicTo(21, 42, 18, 40, 18, 37);
            p.CubicTo(18, 33, 22, 31, 24, 26);
            p.Close();
        })));

    /// <summary>A disc: to record.</summary>
    public static readonly VectorIcon Record = One("record", Circle(24, 24, 16));

    /// <summary>The record button while it records: its disc in the danger colour with a stop mark on it.</summary>
    public static readonly VectorIcon RecordStop = new("record-stop", Unit, Unit,
        VectorIcon.Layer(Circle(24, 24, 16), Palette.Danger), VectorIcon.Layer(RoundRect(18, 18, 12, 12, 2), Palette.Text));

    /// <summary>A filled heart, for what is liked.</summary>
    public static readonly VectorIcon Heart = One("heart", HeartShape());

    /// <summary>The heart as an outline, for what is not liked yet.</summary>
    public static readonly VectorIcon HeartOutline = One("heart-outline", Stroke(HeartShape(), 3.5f));

    /// <summary>A speech bubble.</summary>
    public static readonly VectorIcon Comment = One("comment", Op(SKPathOp.Union, RoundRect(6, 9, 36, 24, 6), Poly(true, (13, 30), (13, 41), (24, 30))));

    /// <summary>Three dots joined by lines: to share.</summary>
    public static readonly VectorIcon Share = One("share", Op(SKPathOp.Union,
        Op(SKPathOp.Union, Circle(34, 12, 5.5f), Circle(14, 24, 5.5f)),
        Op(SKPathOp.Union, Circle(34, 36, 5.5f), Stroke(Poly(false, (34, 12), (14, 24), (34, 36)), 3))));

    /// <summary>An arrow down onto a tray: to download.</summary>
    public static readonly VectorIcon Download = One("download", Op(SKPathOp.Union,
        Op(SKPathOp.Union, Stroke(Poly(false, (24, 8), (24, 30)), 4.5f), Stroke(Poly(false, (15, 22), (24, 31), (33, 22)), 4.5f)),
        Stroke(Poly(false, (10, 32), (10, 39), (38, 39), (38, 32)), 4.5f)));

    /// <summary>A magnifying glass: to search.</summary>
    public static readonly VectorIcon Search = One("search", Op(SKPathOp.Union, RingShape(21, 21, 13, 4.5f), Stroke(Poly(false, (30, 30), (39, 39)), 5.5f)));

    /// <summary>Four corners pointing out: to enlarge.</summary>
    public static readonly VectorIcon FullScreen = One("full-screen", Corners(outward: true));

    /// <summary>Four corners pointing in: to shrink.</summary>
    public static readonly VectorIcon NormalScreen = One("normal-screen", Corners(outward: false));

    /// <summary>A note of music (a quaver): a head tilted on its stem, the flag to the right.</summary>
    public static readonly VectorIcon Note = One("note", Op(SKPathOp.Union,
        Op(SKPathOp.Union, Ellipse(17, 35, 8, 6, -20), RoundRect(22, 7, 4, 29, 1)),
        Stroke(Build(p =>
        {
            p.MoveTo(24, 9);
            p.CubicTo(26, 15, 37, 15, 35, 27);
        }), 4)));

    /// <summary>A ring with a gap, so that its turning shows.</summary>
    public static readonly VectorIcon Spinner = One("spinner", Stroke(Build(p => p.AddArc(new SKRect(7, 7, 41, 41), 0, 270)), 5));

    /// <summary>A posed figure: head, body and limbs.</summary>
    public static readonly VectorIcon Figure = One("figure", Op(SKPathOp.Union, Circle(24, 10, 5),
        Stroke(Poly(false, (24, 16), (24, 31)), 4).Union(Stroke(Poly(false, (12, 22), (36, 22)), 4)).Union(Stroke(Poly(false, (14, 42), (24, 31), (34, 42)), 4))));

    /// <summary>A block program: four blocks.</summary>
    public static readonly VectorIcon Blocks = One("blocks", RoundRect(8, 8, 14, 14, 2).Union(RoundRect(26, 8, 14, 14, 2)).Union(RoundRect(8, 26, 14, 14, 2)).Union(RoundRect(26, 26, 14, 14, 2)));

    /// <summary>A microphone: speaking to the robot.</summary>
    public static readonly VectorIcon Microphone = One("microphone", Op(SKPathOp.Union, RoundRect(18, 5, 12, 24, 6),
        Stroke(Build(p =>
        {
            p.MoveTo(12, 22);
            p.ArcTo(new SKRect(12, 12, 36, 36), 180, -180, false);
            p.MoveTo(24, 36);
            p.LineTo(24, 42);
            p.MoveTo(17, 42);
            p.LineTo(31, 42);
        }), 4)));

    /// <summary>The robot standing: head with eyes, body, arms and legs.</summary>
    public static readonly VectorIcon Robot = One("robot", Op(SKPathOp.Difference,
        RoundRect(16, 4, 16, 13, 3).Union(RoundRect(13, 19, 22, 15, 3)).Union(RoundRect(6, 20, 5, 13, 2.5f)).Union(RoundRect(37, 20, 5, 13, 2.5f))
            .Union(RoundRect(15, 35, 7, 10, 2)).Union(RoundRect(26, 35, 7, 10, 2)),
        Circle(20.5f, 10.5f, 2).Union(Circle(27.5f, 10.5f, 2))));

    /// <summary>The robot as a vehicle: a low body with its cabin and two wheels.</summary>
    public static readonly VectorIcon Vehicle = One("vehicle", Op(SKPathOp.Difference,
        RoundRect(4, 20, 40, 13, 4).Union(RoundRect(13, 11, 20, 11, 4)).Union(Circle(14, 35, 7)).Union(Circle(34, 35, 7)),
        RoundRect(17, 14, 12, 6, 2).Union(Circle(14, 35, 2.5f)).Union(Circle(34, 35, 2.5f))));

    /// <summary>
    /// A rounded frame of <paramref name="width"/> x <paramref name="height"/> units, its line
    /// <paramref name="line"/> wide along the inside of the box: drawn round a thing to light it.
    /// </summary>
    public static VectorIcon Frame(float width, float height, float radius, float line) =>
        new(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frame-{width}x{height}-{radius}-{line}"), width, height,
            VectorIcon.Layer(Op(SKPathOp.Difference, RoundRect(0, 0, width, height, radius), RoundRect(line, line, width - 2 * line, height - 2 * line, Math.Max(0, radius - line))), White));

    /// <summary>
    /// A needle in a box twice as high as wide: a hub at the middle and an arrow from it to the top,
    /// so that turned about its middle it points where it is turned.
    /// </summary>
    public static readonly VectorIcon Pointer = new("pointer", Unit, Unit * 2, VectorIcon.Layer(
        Circle(24, 48, 9).Union(RoundRect(20, 18, 8, 30, 3)).Union(Poly(true, (24, 2), (42, 28), (6, 28))), White));

    private static VectorIcon One(string name, SKPath path) => new(name, Unit, Unit, VectorIcon.Layer(path, White));

    private static VectorIcon Switch(string name, Color track, float knobX) => new(name, 96, 88,
        VectorIcon.Layer(RoundRect(0, 20, 96, 48, 24), track),
        VectorIcon.Layer(Circle(knobX, 44, 18), Palette.Text));

    private static SKPath HeartShape() => Op(SKPathOp.Union,
        Op(SKPathOp.Union, Circle(16, 19, 9), Circle(32, 19, 9)),
        Poly(true, (7.6f, 22.2f), (24, 40), (40.4f, 22.2f), (24, 16)));

    private static (float X, float Y)[] StarPoints()
    {
        var points = new (float X, float Y)[10];
        for (int i = 0; i < 10; i++)
        {
            double angle = -Math.PI / 2 + i * Math.PI / 5;
            float r = i % 2 == 0 ? 23 : 10;
            points[i] = (24 + r * (float)Math.Cos(angle), 25.5f + r * (float)Math.Sin(angle));
        }
        return points;
    }

    private static SKPath StarShape() => Op(SKPathOp.Union, Poly(true, StarPoints()), Stroke(Poly(true, StarPoints()), 2));

    // A band 3.5 wide along the star's edge, cut to the filled star.
    private static SKPath StarOutlineShape() => Op(SKPathOp.Intersect, Stroke(Poly(true, StarPoints()), 5), StarShape());

    private static SKPath Shoulders() => Build(p =>
    {
        p.MoveTo(6, 50);
        p.CubicTo(6, 36, 14, 30, 24, 30);
        p.CubicTo(34, 30, 42, 36, 42, 50);
        p.Close();
    });

    private static SKPath Corners(bool outward)
    {
        SKPath? all = null;
        foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
        {
            // One L in the top-left quarter, mirrored into the others; its corner out at (8, 8) or in at (20, 20).
            (float, float) At(float x, float y) => (24 + sx * (x - 24), 24 + sy * (y - 24));
            var l = outward ? Poly(false, At(8, 19), At(8, 8), At(19, 8)) : Poly(false, At(9, 20), At(20, 20), At(20, 9));
            var stroked = Stroke(l, 4);
            all = all is null ? stroked : all.Union(stroked);
        }
        return all!;
    }

    private static SKPath EyeShape() => Op(SKPathOp.Union, Stroke(Build(p =>
    {
        p.MoveTo(5, 24);
        p.QuadTo(24, 4, 43, 24);
        p.QuadTo(24, 44, 5, 24);
        p.Close();
    }), 3.5f), Circle(24, 24, 6.5f));

    private static SKPath Circle(float x, float y, float r) => Build(p => p.AddCircle(x, y, r));

    private static SKPath Ellipse(float x, float y, float rx, float ry, float degrees)
    {
        var oval = Build(p => p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry)));
        oval.Transform(SKMatrix.CreateRotationDegrees(degrees, x, y));
        return oval;
    }

    private static SKPath RingShape(float x, float y, float r, float width) => Op(SKPathOp.Difference, Circle(x, y, r), Circle(x, y, r - width));

    private static SKPath RoundRect(float x, float y, float w, float h, float r) => Build(p =>
    {
        if (r > 0) p.AddRoundRect(new SKRoundRect(new SKRect(x, y, x + w, y + h), r));
        else p.AddRect(new SKRect(x, y, x + w, y + h));
    });

    private static SKPath Poly(bool closed, params (float X, float Y)[] points) => Build(p =>
    {
        p.MoveTo(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++) p.LineTo(points[i].X, points[i].Y);
        if (closed) p.Close();
    });

    private static SKPath Build(Action<SKPathBuilder> draw)
    {
        using var builder = new SKPathBuilder();
        draw(builder);
        return builder.Detach();
    }

    /// <summary>The area a line of the width covers along the path, round-capped and -joined unless told otherwise.</summary>
    private static SKPath Stroke(SKPath path, float width, bool round = true)
    {
        using var paint = new SKPaint
        {
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeCap = round ? SKStrokeCap.Round : SKStrokeCap.Butt,
            StrokeJoin = round ? SKStrokeJoin.Round : SKStrokeJoin.Miter,
        };
        var outline = paint.GetFillPath(path) ?? new SKPath();
        // One outline without overlaps, so any fill rule draws it the same.
        return outline.Simplify() ?? outline;
    }

    private static SKPath Op(SKPathOp op, SKPath a, SKPath b) => a.Op(b, op) ?? a;

    private static SKPath Union(this SKPath a, SKPath b) => Op(SKPathOp.Union, a, b);
}
