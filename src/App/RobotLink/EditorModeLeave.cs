using System.Collections;
using Companion.Platform.Loop;

namespace Companion.RobotLink;

/// <summary>
/// The robot's way out of its editor mode: hold or stop it, then <c>ExitEditor</c> a moment later. The
/// robot has one editor mode whichever screen asked for it, so a leave under way is the link's, not its
/// screen's: a later leave takes its place, and any screen's entry ends it, so the exit of a screen just
/// left never lands after the next screen has entered. An entry drops only the exit: a hold or stop not
/// sent yet goes at once, before the entry's request, so joints the screen left freed are held in the
/// next one. It runs on the loop, not on a screen, so no screen's routines take it with them.
/// </summary>
public static class EditorModeLeave
{
    public const double StepSeconds = 0.5;

    // Numbers the leaves; the steps of one whose number has moved on (an entry, a later leave) send nothing more.
    private static int _current;

    // The hold or stop of the leave under way, until it is sent.
    private static (string Screen, BLECommand.CommandType Type)? _unsent;

    /// <summary>
    /// Waits <paramref name="firstWait"/> seconds, sends <paramref name="beforeExit"/> (<c>StopMove</c> or
    /// <c>LockAllJoint</c>), waits 0.5 s and sends <c>ExitEditor</c>. With no wait the first send goes at once.
    /// </summary>
    public static void Start(string screen, BLECommand.CommandType beforeExit, double firstWait = StepSeconds)
    {
        int number = ++_current;
        _unsent = (screen, beforeExit);
        AppLoop.Current.Routines.Start(Steps(number, screen, beforeExit, firstWait));
    }

    /// <summary>A screen asks for the editor mode: a leave under way sends its hold or stop now if it has not yet, and no exit.</summary>
    public static void Cancel()
    {
        _current++;
        if (_unsent is not { } leave) return;
        _unsent = null;
        Send(leave.Screen, leave.Type);
    }

    private static IEnumerator Steps(int number, string screen, BLECommand.CommandType beforeExit, double firstWait)
    {
        if (firstWait > 0) yield return Wait.Seconds(firstWait);
        if (number != _current) yield break;
        _unsent = null;
        Send(screen, beforeExit);
        yield return Wait.Seconds(StepSeconds);
        if (number != _current) yield break;
        Send(screen, BLECommand.CommandType.ExitEditor);
    }

    internal static void ResetStatics() => _unsent = null;

    private static void Send(string screen, BLECommand.CommandType type)
    {
        if (App2BTCommandControl.Instance is { } hub) hub.SendData(type, null);
        else Log.Info($"{screen}: no link hub; {type} not sent.");
    }
}
