using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Platform.Ui;

namespace Companion.Bench.Screens;

/// <summary>
/// One screen of the frame table: how a user reaches it with its content (<see cref="Reach"/>: every
/// step before the last, with the content in place; it returns that last step, the one whose frames
/// are the opening), what its busy frames do, and what its idle frames show when that is more than the
/// screen left alone (<see cref="Idle"/>, set once the screen has settled: a message shown again).
/// <see cref="RealTime"/> paces its measured frames, busy and idle, at 60 a second of real time, as
/// the running app makes them, for a screen whose pictures come from a worker in real time (the
/// generated camera makes each ahead of its frame): unpaced frames run ahead of them and wait, as the
/// app never does. The pacing is spun between the frames, untimed.
/// </summary>
internal sealed record ScreenCase(string Name, Func<AppHarness, Action> Reach, Busy Busy, Action<AppHarness>? Idle = null, bool RealTime = false);

/// <summary>
/// What a screen's busy frames do: <see cref="Begin"/> starts it (a finger down, a program started;
/// not measured) and returns the step run before each measured frame; <see cref="End"/> stops it.
/// </summary>
internal sealed record Busy(string What, Func<AppHarness, Action<int>> Begin, Action<AppHarness>? End = null)
{
    /// <summary>Frames with nothing to do: for a screen that has no gesture or run of its own.</summary>
    public static Busy None { get; } = new("nothing", _ => _ => { });

    /// <summary>
    /// A finger on an element, moving to and fro along <paramref name="way"/> (a full sweep each second)
    /// the whole time, and lifted at the end: a scrolled list, a dragged pad or plane.
    /// </summary>
    public static Busy Drag(string what, string element, Vector2 way, int pointer = 0) =>
        Drag(what, h => h.CenterOf(element), way, pointer);

    /// <summary>As the other, about a point on the screen found once the screen is open.</summary>
    public static Busy Drag(string what, Func<AppHarness, Vector2> about, Vector2 way, int pointer = 0)
    {
        Vector2 from = default;
        return new Busy(what,
            h =>
            {
                from = about(h) - way / 2;
                h.Press(from, pointer);
                h.Frame();
                return i =>
                {
                    float t = (i + 1) % 60 / 60f;
                    float along = t < 0.5f ? 2 * t : 2 - 2 * t;
                    Input.PostPointer(pointer, PointerPhase.Move, from + way * along);
                };
            },
            h =>
            {
                h.Release(from, pointer);
                h.Frame();
            });
    }

    /// <summary>Something started once (a program run, a video played) whose frames then go by.</summary>
    public static Busy Run(string what, Action<AppHarness> start, Action<AppHarness>? stop = null) =>
        new(what, h => { start(h); return _ => { }; }, stop);
}
