namespace Companion.Platform.Ui;

/// <summary>Which way the screen is held.</summary>
public enum ScreenOrientation
{
    /// <summary>Upright.</summary>
    Portrait,
    /// <summary>Upside down.</summary>
    PortraitUpsideDown,
    /// <summary>On its side, its top to the left.</summary>
    LandscapeLeft,
    /// <summary>On its side, its top to the right.</summary>
    LandscapeRight,
    /// <summary>Following the way the phone is held.</summary>
    AutoRotation,
}

/// <summary>
/// The screen the UI is shown on, in pixels with the origin at the bottom-left. These are settings:
/// the host sets them to its window, tests to what they need; set them on the main thread.
/// </summary>
public static class Screen
{
    private static int _width = 1920;
    private static int _height = 1080;
    private static Rect? _safeArea;

    /// <summary>The screen's width in pixels; only positive values.</summary>
    public static int Width
    {
        get => _width;
        set => _width = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Screen width must be positive, got {value}.");
    }

    /// <summary>The screen's height in pixels; only positive values.</summary>
    public static int Height
    {
        get => _height;
        set => _height = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Screen height must be positive, got {value}.");
    }

    /// <summary>The part of the screen clear of notches and bars; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, _width, _height);
        set => _safeArea = value;
    }

    /// <summary>Which way the screen is held.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Dots per inch of the display.</summary>
    public static float Dpi { get; set; } = 96;

    /// <summary>Sets the screen's size in pixels.</summary>
    public static void SetResolution(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Back to 1920 x 1080 landscape, full-screen safe area, 96 dpi.</summary>
    public static void Reset()
    {
        _width = 1920;
        _height = 1080;
        _safeArea = null;
        Orientation = ScreenOrientation.LandscapeLeft;
        Dpi = 96;
    }
}
