namespace Companion.Foundation;

/// <summary>What the list of open screens knows of a screen.</summary>
public interface IScreen
{
    /// <summary>Whether the screen shows: its stored state, which its canvas follows.</summary>
    bool IsOpen { get; }

    /// <summary>Raised when <see cref="IsOpen"/> changes, after the canvas followed it.</summary>
    event EventHandler? IsOpenChanged;

    /// <summary>Whether home counts as busy while this screen is open.</summary>
    bool KeepsHomeBusy { get; }

    /// <summary>The kind of page its time counts as while it is in front; null: none of its own (<see cref="UsageTime"/>).</summary>
    UseTimeType? UsageKind { get; }

    /// <summary>Shows the screen's texts in the current language.</summary>
    void Localise();
}

/// <summary>
/// The screens open now, in the order they opened: it follows each screen's <see cref="IScreen.IsOpen"/>
/// from the screen's wake until it goes (<see cref="ScreenBehaviour{T}"/>). Home asks it whether another
/// screen keeps it busy, the usage count which screen is in front and which lies under all, and a language chosen while screens
/// are open reaches each of them through it.
/// </summary>
public static class OpenScreens
{
    private static readonly List<IScreen> Open = new();

    public static IReadOnlyList<IScreen> All => Open;

    /// <summary>Whether an open screen keeps home busy.</summary>
    public static bool KeepHomeBusy()
    {
        foreach (var screen in Open)
            if (screen.KeepsHomeBusy) return true;
        return false;
    }

    /// <summary>The usage kind of the screen in front: the one opened last of those open with a kind; <see cref="UseTimeType.None"/> when none has one.</summary>
    public static UseTimeType FrontUsageKind()
    {
        for (int i = Open.Count - 1; i >= 0; i--)
            if (Open[i].UsageKind is { } kind) return kind;
        return UseTimeType.None;
    }

    /// <summary>The usage kind of the screen under all: the one opened first of those open with a kind (home's in the main scene); <see cref="UseTimeType.None"/> when none has one.</summary>
    public static UseTimeType BottomUsageKind()
    {
        foreach (var screen in Open)
            if (screen.UsageKind is { } kind) return kind;
        return UseTimeType.None;
    }

    /// <summary>
    /// A language chosen while screens stay open: each open screen shows its texts in it, and every other
    /// text still showing the language left follows (<see cref="LanguageSwitch"/>).
    /// </summary>
    public static void LanguageChanged(OneLanguageTextData? left)
    {
        foreach (var screen in Open.ToArray()) screen.Localise();
        LanguageSwitch.Retranslate(left);
    }

    /// <summary>Lists the screen while it is open, from now until <see cref="Forget"/>.</summary>
    internal static void Follow(IScreen screen)
    {
        screen.IsOpenChanged += Changed;
        Changed(screen, EventArgs.Empty);
    }

    /// <summary>The screen goes: no longer listed nor followed.</summary>
    internal static void Forget(IScreen screen)
    {
        screen.IsOpenChanged -= Changed;
        Open.Remove(screen);
    }

    private static void Changed(object? sender, EventArgs e)
    {
        var screen = (IScreen)sender!;
        if (!screen.IsOpen) Open.Remove(screen);
        else if (!Open.Contains(screen)) Open.Add(screen);
    }
}
