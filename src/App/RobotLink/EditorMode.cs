using System.Collections;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.RobotLink;

/// <summary>
/// A screen's stay in the robot's editor mode. Opening asks for it with <c>InEditor</c>: again at the
/// screen's pace until an answer the screen takes arrives, or once without reading the answer. Leaving
/// waits 0.5 s, holds or stops the robot, waits 0.5 s and takes it out with <c>ExitEditor</c>; when
/// this or any other screen asks for the editor mode first, the robot is held or stopped at once and
/// stays in it (<see cref="EditorModeLeave"/>). The
/// requests run on the screen, so they stop with the screen's own routines. A robot linked again while
/// a screen keeps it in its editor mode (entered, neither left nor taken out) starts out of that mode,
/// so each such screen asks for it again (<see cref="LinkReady"/>).
/// </summary>
public sealed class EditorMode
{
    private readonly Behaviour _screen;
    private readonly string _name;
    private readonly double? _resendSeconds;
    private readonly EditorModeAnswer? _answer;
    private readonly Action<EditorModePoses>? _answered;
    private readonly BLECommand.CommandType _beforeExit;
    private readonly List<BLECommand> _frames = new();
    private Routine? _asking;

    // The screens' stays that keep the robot in its editor mode now, in the order they began.
    private static readonly List<EditorMode> Staying = new();

    private EditorMode(Behaviour screen, string name, double? resendSeconds, EditorModeAnswer? answer, Action<EditorModePoses>? answered, BLECommand.CommandType beforeExit)
    {
        _screen = screen;
        _name = name;
        _resendSeconds = resendSeconds;
        _answer = answer;
        _answered = answered;
        _beforeExit = beforeExit;
    }

    /// <summary>
    /// Asks every <paramref name="resendSeconds"/> (and the frame before each request, which starts the
    /// collection afresh) until an answer the rule takes arrives; its poses go to <paramref name="answered"/>.
    /// </summary>
    public static EditorMode AskedUntilAnswered(Behaviour screen, string name, double resendSeconds, EditorModeAnswer answer,
        Action<EditorModePoses> answered, BLECommand.CommandType beforeExit) =>
        new(screen, name, resendSeconds, answer, answered, beforeExit);

    /// <summary>Asks once, at once, and reads no answer: the screen needs no zero pose.</summary>
    public static EditorMode AskedOnce(Behaviour screen, string name, BLECommand.CommandType beforeExit) =>
        new(screen, name, null, null, null, beforeExit);

    /// <summary>The screen waits for the robot's answer.</summary>
    public bool Pending { get; private set; }

    /// <summary>The screen keeps the robot in its editor mode: entered, and neither left nor taken out since.</summary>
    public bool Kept { get; private set; }

    /// <summary>The frames of the answer collected since the last request.</summary>
    public IReadOnlyList<BLECommand> Frames => _frames;

    /// <summary>Asks for the editor mode; a leave still under way, this screen's or another's, would take the robot out of it, so it stops.</summary>
    public void Enter()
    {
        EditorModeLeave.Cancel();
        _screen.StopRoutine(_asking);
        _asking = _screen.StartRoutine(CheckGetInEditorData());
        Keep(true);
    }

    /// <summary>
    /// The link is ready again (after a loss, or first made while a screen was open): every screen that
    /// keeps the robot in its editor mode asks for it again, its answer read afresh, as the robot that
    /// answers may have lost the mode with the link or be another one.
    /// </summary>
    public static void LinkReady()
    {
        Staying.RemoveAll(mode => mode._screen.IsDestroyed);
        foreach (var mode in Staying.ToArray()) mode.Enter();
    }

    internal static void ResetStatics() => Staying.Clear();

    private void Keep(bool kept)
    {
        Kept = kept;
        if (!kept) Staying.Remove(this);
        else if (!Staying.Contains(this)) Staying.Add(this);
    }

    /// <summary>The requests: once, or while the answer is pending.</summary>
    public IEnumerator CheckGetInEditorData()
    {
        if (_resendSeconds is not { } resend)
        {
            Send(BLECommand.CommandType.InEditor);
            yield break;
        }
        Pending = true;
        while (Pending)
        {
            yield return null;
            _frames.Clear();
            Send(BLECommand.CommandType.InEditor);
            yield return Wait.Seconds(resend);
        }
    }

    /// <summary>One frame of the answer (the hub's <c>InEditorStart</c>); ignored unless the answer is pending.</summary>
    public void Take(BLECommand? frame)
    {
        if (!Pending || frame is null || _answer is null) return;
        if (_answer.Take(_frames, frame, _name) is not { } poses) return;
        _frames.Clear();
        Pending = false;
        _answered?.Invoke(poses);
    }

    /// <summary>Stops asking, drops what was collected and takes the robot out of the editor mode in two steps.</summary>
    public void Leave()
    {
        Pending = false;
        _frames.Clear();
        _screen.StopRoutine(_asking);
        TakeRobotOut();
    }

    /// <summary>
    /// The steps out of the editor mode alone, for a screen that leaves it while it stays open (its
    /// reset): the hold or stop after <paramref name="firstWait"/> seconds, the exit 0.5 s later.
    /// </summary>
    public void TakeRobotOut(double firstWait = EditorModeLeave.StepSeconds)
    {
        Keep(false);
        EditorModeLeave.Start(_name, _beforeExit, firstWait);
    }

    private void Send(BLECommand.CommandType type)
    {
        if (App2BTCommandControl.Instance is { } hub) hub.SendData(type, null);
        else Log.Info($"{_name}: no link hub; {type} not sent.");
    }
}
