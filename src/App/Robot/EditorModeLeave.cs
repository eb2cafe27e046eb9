using System.Collections;
using Companion.Platform.Loop;

namespace Companion.Robot;

/// <summary>
/// The robot's way out of its editor mode: hold or stop it, then <c>ExitEditor</c> a moment later. The
/// robot has one editor mode whichever screen asked for it, so a leave under way is the link's, not its
/// screen's: a later leave takes its place, and any screen's entry ends it, so the exit of a screen just
/// left never lands after the next screen has entered. It runs on the loop, not on a screen, so no
/// screen's routines take it with them.
/// </summary>
public static class EditorModeLeave
{
    public const double StepSeconds = 0.5;

    // Numbers the leaves; one whose number has moved on (an entry, a later leave) sends nothing more.
    private static int _current;

    /// <summary>
    /// Waits <paramref name="firstWait"/> seconds, sends <paramref name="beforeExit"/> (<c>StopMove</c> or
    /// <c>LockAllJoint</c>), waits 0.5 s and sends <c>ExitEditor</c>. With no wait the first send goes at once.
    /// </summary>
    public static void Start(string screen, BLECommand.CommandType beforeExit, double firstWait = StepSeconds)
    {
        int number = ++_current;
        AppLoop.Current.Routines.Start(Steps(number, screen, beforeExit, firstWait));
    }

    /// <summary>A screen asks for the editor mode: a leave under way sends nothing more.</summary>
    public static void Cancel() => _current++;

    private static IEnumerator Steps(int number, string screen, BLECommand.CommandType beforeExit, double firstWait)
    {
        if (firstWait > 0) yield return Wait.Seconds(firstWait);
        if (number != _current) yield break;
        Send(screen, beforeExit);
        yield return Wait.Seconds(StepSeconds);
        if (number != _current) yield break;
        Send(screen, BLECommand.CommandType.ExitEditor);
    }

    private static void Send(string screen, BLECommand.CommandType type)
    {
        if (App2BTCommandControl.Instance is { } hub) hub.SendData(type, null);
        else Log.Info($"{screen}: no link hub; {type} not sent.");
    }
}
