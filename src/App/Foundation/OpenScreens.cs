namespace Companion.Foundation;

/// <summary>What the list of open screens knows of a screen.</summary>
public interface IScreen
{
    /// <summary>Whether the screen shows.</summary>
    bool IsOpen { get; }

    /// <summary>Whether home counts as busy while this screen is open.</summary>
    bool KeepsHomeBusy { get; }

    /// <summary>Shows the screen's texts in the current language.</summary>
    void Localise();
}

/// <summary>
/// The screens open now, in the order they opened: a screen joins when it shows and leaves when it
/// hides or goes (<see cref="ScreenBehaviour{T}"/>). Home asks it whether another screen keeps it
/// busy, and a language chosen while screens are open reaches each of them through it.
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

    /// <summary>
    /// A language chosen while screens stay open: each open screen shows its texts in it, and every other
    /// text still showing the language left follows (<see cref="LanguageSwitch"/>).
    /// </summary>
    public static void LanguageChanged(OneLanguageTextData? left)
    {
        foreach (var screen in Open.ToArray()) screen.Localise();
        LanguageSwitch.Retranslate(left);
    }

    internal static void Add(IScreen screen)
    {
        if (!Open.Contains(screen)) Open.Add(screen);
    }

    internal static void Remove(IScreen screen) => Open.Remove(screen);
}
