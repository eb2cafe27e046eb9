namespace Companion.Foundation;

/// <summary>The kinds of page whose usage time is counted; <see cref="None"/> counts nothing.</summary>
public enum UseTimeType
{
    None = 0,
    Main = 1,
    BleControl = 2,
    Action = 3,
    World = 4,
    Visual = 5,
    VisualGame = 6,
    Manual = 7,
    ManualGame = 8,
}

/// <summary>
/// The kind of page whose usage time is counted now. Screens declare their kind
/// (<see cref="IScreen.UsageKind"/>) and the screen base counts it: a screen with a kind makes it the
/// current one when it opens, and when it closes hands the count to the screen now in front, the one
/// opened last of those open with a kind of their own (home's <see cref="UseTimeType.Main"/> under
/// all). A screen without a kind leaves the count as it is, opening or closing. Whenever no open screen
/// keeps home busy, the count is home's, the kind of the screen under all, whatever kept its count or
/// opened over home alone.
/// </summary>
public static class UsageTime
{
    /// <summary>The kind counted now.</summary>
    public static UseTimeType Current { get; internal set; } = UseTimeType.None;

    internal static void Opened(IScreen screen)
    {
        if (screen.UsageKind is { } kind) Current = kind;
        HomeWhenIdle();
    }

    internal static void Closed(IScreen screen, bool keepsItsCount)
    {
        if (screen.UsageKind is not null && !keepsItsCount) Current = OpenScreens.FrontUsageKind();
        HomeWhenIdle();
    }

    private static void HomeWhenIdle()
    {
        if (!OpenScreens.KeepHomeBusy()) Current = OpenScreens.BottomUsageKind();
    }

    internal static void ResetStatics() => Current = UseTimeType.None;
}
