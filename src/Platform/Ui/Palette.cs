using Companion.Platform.Media;

namespace Companion.Platform.Ui;

/// <summary>The colours of the app's one visual language.</summary>
public static class Palette
{
    /// <summary>Behind every screen.</summary>
    public static readonly Color Background = Color.FromHex("#10141C");
    /// <summary>Bars, cards and panels on the background.</summary>
    public static readonly Color Surface = Color.FromHex("#1C2330");
    /// <summary>A surface pressed or chosen; a slider's track.</summary>
    public static readonly Color Raised = Color.FromHex("#283244");
    /// <summary>Main buttons, sliders, the lit button.</summary>
    public static readonly Color Primary = Color.FromHex("#2F8CFF");
    /// <summary>Success; the robot connected.</summary>
    public static readonly Color Accent = Color.FromHex("#2FD38A");
    /// <summary>What needs care: a low battery, a frozen robot.</summary>
    public static readonly Color Warning = Color.FromHex("#FFB020");
    /// <summary>Deleting and disconnecting.</summary>
    public static readonly Color Danger = Color.FromHex("#FF5460");
    /// <summary>The main text.</summary>
    public static readonly Color Text = Color.FromHex("#F2F5FA");
    /// <summary>Text of lesser weight: hints and captions.</summary>
    public static readonly Color TextSecondary = Color.FromHex("#9AA6B8");
    /// <summary>Text of what cannot be used now.</summary>
    public static readonly Color TextDisabled = Color.FromHex("#5A6578");

    /// <summary>
    /// Text on the bright fills (primary, accent, warning, danger): the text colour reaches only 3:1
    /// or less on them, the background colour 5.5:1 and more.
    /// </summary>
    public static readonly Color TextOnFill = Background;

    /// <summary>The dimming layer behind pop-up planes: black at 50 %.</summary>
    public static readonly Color Dim = new(0, 0, 0, 0.5f);
}
