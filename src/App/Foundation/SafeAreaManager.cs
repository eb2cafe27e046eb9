using System.Globalization;
using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// Keeps the marked panels of a scene inside the screen's safe area (cut-outs, curved corners): at
/// every fixed step it compares the safe area, the screen size and the orientation with what it
/// applied last and re-fits every registered panel when any of them changed. One per scene; the
/// panel list starts empty in each scene, the last applied safe area lives for the process.
/// </summary>
public class SafeAreaManager : Behaviour, IFixedUpdate
{
    /// <summary>The registered panels of the current scene.</summary>
    public static List<SafeAreaPlaneScript> SafeAreaRects = new();

    /// <summary>The safe area last applied, in pixels; all zeros until the first fit.</summary>
    public static Rect LastSafeArea;

    /// <summary>The screen size of the last fit; 0 x 0 so the first step in a scene always fits.</summary>
    public Vector2 LastScreenSize = Vector2.Zero;

    public ScreenOrientation LastOrientation = ScreenOrientation.AutoRotation;

    protected override void Awake() => SafeAreaRects.Clear();

    public void FixedUpdate() => Refresh();

    /// <summary>Fits every panel when the safe area, the screen size or the orientation changed.</summary>
    public void Refresh()
    {
        var safeArea = Screen.SafeArea;
        var size = new Vector2(Screen.Width, Screen.Height);
        if (safeArea == LastSafeArea && size == LastScreenSize && Screen.Orientation == LastOrientation) return;
        LastScreenSize = size;
        LastOrientation = Screen.Orientation;
        LastSafeArea = safeArea;
        foreach (var panel in SafeAreaRects.ToArray()) ApplySafeArea(panel, safeArea);
    }

    public static void Register(SafeAreaPlaneScript panel)
    {
        if (!SafeAreaRects.Contains(panel)) SafeAreaRects.Add(panel);
    }

    public static void Unregister(SafeAreaPlaneScript panel) => SafeAreaRects.Remove(panel);

    /// <summary>Sets the panel's anchors to the rectangle (pixels), on the axes the panel conforms on.</summary>
    public static void ApplySafeArea(SafeAreaPlaneScript panel, Rect area)
    {
        if (panel.Panel is null) return;
        float width = Screen.Width, height = Screen.Height;
        if (!panel.ConformX)
        {
            area.X = 0;
            area.Width = width;
        }
        if (!panel.ConformY)
        {
            area.Y = 0;
            area.Height = height;
        }
        panel.Panel.AnchorMin = new Vector2(area.X / width, area.Y / height);
        panel.Panel.AnchorMax = new Vector2((area.X + area.Width) / width, (area.Y + area.Height) / height);
        panel.LastSafeArea = area;
        if (panel.Logging)
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
                panel.Node.Name, area.X, area.Y, area.Width, area.Height, width, height));
    }

    internal static void ResetStatics()
    {
        SafeAreaRects = new List<SafeAreaPlaneScript>();
        LastSafeArea = default;
    }
}
