using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Net;

/// <summary>
/// The app-version query, started by a screen whose online features wait for it (the sign-in's first
/// entry, the home screen's buttons, the challenge's levels), its answer going to
/// <see cref="AppConfigInfo.GetWebAPICurrentVersionResult"/>. A button that waits for the check only
/// starts it, and the user taps again once it has answered: while one is under way, such buttons show
/// switched off (<see cref="Running"/>), so the tap is answered on screen, and no second query starts
/// beside it.
/// </summary>
public static class VersionCheck
{
    private static Routine? _query;

    /// <summary>Whether a query is under way: neither answered nor given up, nor ended with the screen that asked.</summary>
    public static bool Running => _query is { IsDone: false };

    /// <summary>Starts the query, owned by <paramref name="owner"/>, unless one is under way.</summary>
    public static void Start(Behaviour owner)
    {
        if (Running) return;
        _query = owner.StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetWebAPICurrentVersionUrl, null, AppConfigInfo.GetWebAPICurrentVersionResult));
    }

    internal static void ResetStatics() => _query = null;
}
