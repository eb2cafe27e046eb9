using Companion.Platform.Media;
using SkiaSharp;

namespace Companion.Simulators.Cloud;

/// <summary>
/// How a sample picture frames the robot: all of it (as the model view shows it), its head and
/// shoulders, all of it filling a small picture, or so at each step of the motion side by side (the
/// pose a move reaches, an action at its most bent moment), or all of it with room for raised arms
/// (a pose slot's thumbnail).
/// </summary>
public enum SampleFraming
{
    Whole,
    Bust,
    Close,
    Strip,
    Pose,
}

/// <summary>
/// One sample picture: the robot model at a moment of a motion (<paramref name="At"/> seconds in; null,
/// the moment it bends most), turned by <paramref name="Turn"/> degrees, framed, on a background colour
/// ("#RRGGBB"); the file is the name with ".png".
/// </summary>
public sealed record SamplePicture(string Name, int Width, int Height, SampleMotion Motion, double? At, SampleFraming Framing, float Turn, string Background);

/// <summary>
/// The pictures the simulated service's seeds serve (covers, avatars, the courses', the action files'
/// pose thumbnails): the robot model drawn by the app's own renderer, at the sizes the screens show them. With a folder of made pictures
/// (the host renders them once at first start, beside the sample videos) a picture is that PNG file;
/// without one, or when the folder lacks it, a drawing of the robot of the same size stands in.
/// </summary>
public sealed class SamplePictures
{
    /// <summary>A video cover as the lists show it (288 x 162, over the title).</summary>
    public const int CoverWidth = 288, CoverHeight = 162;

    /// <summary>An avatar, a little over the largest the screens show (120).</summary>
    public const int AvatarSize = 128;

    // Backgrounds in the shared look: the surfaces and dark tones of the palette's colours.
    private static readonly string[] Backgrounds = ["#1E3A5F", "#1F4A3A", "#4A3A1C", "#3A2440", "#283244", "#123B4A", "#4A2430", "#2E3A1C"];

    /// <summary>The cover of the videos that show a clip: the clip at the moment the robot bends most.</summary>
    public static SamplePicture CoverOf(SampleClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int index = Math.Max(0, CoverClips.ToList().IndexOf(clip));
        return new SamplePicture("cover-" + clip.Name, CoverWidth, CoverHeight, clip.Motion, null, SampleFraming.Whole,
            Turn: index % 3 * 15 - 15, Backgrounds[index % Backgrounds.Length]);
    }

    /// <summary>The sample users' avatars: the robot's head and shoulders in eight poses and colours.</summary>
    public static readonly IReadOnlyList<SamplePicture> Avatars =
    [
        .. new (SampleClip Clip, double At, float Turn)[]
        {
            (SampleVideos.Wave, 0.9, 0), (SampleVideos.Cheer, 0.6, 20), (SampleVideos.Bow, 0, -25), (SampleVideos.Dance, 0.5, 35),
            (SampleVideos.Squat, 0.8, -10), (SampleVideos.Wave, 0.5, 30), (SampleVideos.Cheer, 1.2, -30), (SampleVideos.Transform, 0.8, 15),
        }.Select((a, i) => new SamplePicture($"avatar-{i + 1}", AvatarSize, AvatarSize, a.Clip.Motion, a.At, SampleFraming.Bust, a.Turn, Backgrounds[i])),
    ];

    // The clips whose videos the seeds serve with a cover.
    private static readonly IReadOnlyList<SampleClip> CoverClips = [.. SampleVideos.All, .. SampleActions.Clips];

    /// <summary>Every picture the seeds serve: the clips' covers, the avatars, the courses' pictures and the action files' pose thumbnails.</summary>
    public static IReadOnlyList<SamplePicture> All { get; } = [.. CoverClips.Select(CoverOf), .. Avatars, .. SampleCourses.Pictures, .. SampleActions.Thumbnails];

    private readonly Dictionary<string, byte[]> _read = new();

    public SamplePictures(string? folder = null) => Folder = folder;

    /// <summary>Where the made pictures are; null when there are none.</summary>
    public string? Folder { get; }

    public static string FileName(SamplePicture picture) => picture.Name + ".png";

    /// <summary>The picture's PNG file, or a drawing of its size when no made picture is at hand.</summary>
    public byte[] Bytes(SamplePicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        lock (_read)
        {
            if (_read.TryGetValue(picture.Name, out var known)) return known;
            var bytes = Made(picture) ?? Drawn(picture);
            _read[picture.Name] = bytes;
            return bytes;
        }
    }

    /// <summary>Whether a file holds a PNG of the picture's size.</summary>
    public static bool IsMade(string folder, SamplePicture picture) => Read(folder, picture) is not null;

    private byte[]? Made(SamplePicture picture) => Folder is null ? null : Read(Folder, picture);

    /// <summary>The picture's made file in the folder when it is a PNG of the picture's size; else null.</summary>
    private static byte[]? Read(string folder, SamplePicture picture)
    {
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, FileName(picture)));
            return Fits(bytes, picture) ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool Fits(byte[] bytes, SamplePicture picture)
    {
        using var codec = SKCodec.Create(new MemoryStream(bytes));
        return codec is not null && codec.EncodedFormat == SKEncodedImageFormat.Png && codec.Info.Width == picture.Width && codec.Info.Height == picture.Height;
    }

    /// <summary>
    /// A drawing of the robot in the model's greys on the picture's background: head with eyes, body,
    /// arms and legs, as a stand-in where the model was not rendered.
    /// </summary>
    public static byte[] Drawn(SamplePicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var bitmap = new SKBitmap(new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            var back = SKColor.Parse(picture.Background);
            using var gradient = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, picture.Height),
                    [Lighter(back, 0.18f), back], SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, picture.Width, picture.Height, gradient);
            if (picture.Framing == SampleFraming.Strip)
            {
                int cells = Math.Max(1, picture.Motion.Steps.Count);
                float cell = (float)picture.Width / cells;
                for (int i = 0; i < cells; i++) Figure(canvas, cell * (i + 0.5f), picture.Height, SampleFraming.Close);
            }
            else Figure(canvas, picture.Width / 2f, picture.Height, picture.Framing);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    // The figure fills the height (whole, closer) or shows from the chest up, bigger (bust).
    private static void Figure(SKCanvas canvas, float cx, int height, SampleFraming framing)
    {
        float unit = framing switch { SampleFraming.Bust => height / 5.5f, SampleFraming.Close => height / 10f, _ => height / 11f };
        float top = framing switch { SampleFraming.Bust => height * 0.14f, SampleFraming.Close => height * 0.06f, _ => height * 0.1f };
        using var light = new SKPaint { Color = SKColor.Parse("#C8CDD6"), IsAntialias = true };
        using var dark = new SKPaint { Color = SKColor.Parse("#8A93A3"), IsAntialias = true };
        using var eye = new SKPaint { Color = SKColor.Parse("#2F8CFF"), IsAntialias = true };
        var head = new SKRect(cx - unit * 1.3f, top, cx + unit * 1.3f, top + unit * 2f);
        canvas.DrawRoundRect(head, unit * 0.4f, unit * 0.4f, light);
        canvas.DrawCircle(cx - unit * 0.55f, top + unit, unit * 0.28f, eye);
        canvas.DrawCircle(cx + unit * 0.55f, top + unit, unit * 0.28f, eye);
        var body = new SKRect(cx - unit * 1.6f, head.Bottom + unit * 0.3f, cx + unit * 1.6f, head.Bottom + unit * 3.6f);
        canvas.DrawRoundRect(body, unit * 0.3f, unit * 0.3f, dark);
        // One arm raised, one down, so the drawing is not one block.
        canvas.Save();
        canvas.RotateDegrees(-35, body.Left, body.Top + unit * 0.4f);
        canvas.DrawRoundRect(new SKRect(body.Left - unit * 0.8f, body.Top - unit * 2.4f, body.Left, body.Top + unit * 0.4f), unit * 0.3f, unit * 0.3f, light);
        canvas.Restore();
        canvas.DrawRoundRect(new SKRect(body.Right, body.Top, body.Right + unit * 0.8f, body.Top + unit * 2.8f), unit * 0.3f, unit * 0.3f, light);
        canvas.DrawRoundRect(new SKRect(cx - unit * 1.3f, body.Bottom, cx - unit * 0.3f, body.Bottom + unit * 3f), unit * 0.3f, unit * 0.3f, light);
        canvas.DrawRoundRect(new SKRect(cx + unit * 0.3f, body.Bottom, cx + unit * 1.3f, body.Bottom + unit * 3f), unit * 0.3f, unit * 0.3f, light);
    }

    private static SKColor Lighter(SKColor c, float by) =>
        new((byte)(c.Red + (255 - c.Red) * by), (byte)(c.Green + (255 - c.Green) * by), (byte)(c.Blue + (255 - c.Blue) * by));
}
