using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Robot;

namespace Companion.App.Tests.Blocks;

/// <summary>The editor-mode handshake on opening, what it refuses while pending or running, and leaving.</summary>
public class EditorHandshakeTests
{
    /// <summary>Opens the editor with the robot silent to the editor-mode request, so the test answers it.</summary>
    private static EditorFixture Pending()
    {
        var f = new EditorFixture(h => h.Robot.SilentTo.Add((byte)T.InEditor), open: false);
        f.H.Advance(0.5);
        f.H.Tap("ToProgrammingButton");
        f.H.Tap("ToVisualProgrammingButton");
        f.H.Advance(0.1);
        Assert.True(f.E.isInEditorBegin);
        return f;
    }

    private static byte[] Bytes(int length, byte first) => Enumerable.Range(0, length).Select(i => (byte)(first + i)).ToArray();

    public static TheoryData<string, int[], bool> Answers => new()
    {
        { "24, 24, 1", [24, 24, 1], true },
        { "30, 30, 1 (the first 24 taken)", [30, 30, 1], true },
        { "24 then 1", [24, 1], false },
        { "a 20-byte pose", [20, 24, 1], false },
        { "a fourth frame", [24, 24, 24, 1], false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_completes_the_handshake_only_as_two_full_poses_and_an_end(string what, int[] lengths, bool accepted)
    {
        using var f = Pending();
        for (int i = 0; i < lengths.Length; i++)
            f.H.Robot.SendFrame(T.InEditor, lengths[i] == 1 ? [1] : Bytes(lengths[i], (byte)(i * 40)));
        f.H.Advance(0.2);
        Assert.True(f.E.isInEditorBegin != accepted, what);
        if (accepted)
        {
            Assert.Equal(Bytes(24, 0).Select(b => (int)b), f.E.NormalData);
            Assert.Equal(Bytes(24, 40).Select(b => (int)b), f.E.CarJointData);
        }
        else Assert.Empty(f.E.InEditorCommand);
    }

    [Fact]
    public void Without_an_answer_the_request_is_sent_again_every_two_seconds_and_a_frame_each_clearing_the_collection()
    {
        using var f = Pending();
        f.H.Robot.SendFrame(T.InEditor, Bytes(24, 0));
        f.H.Advance(0.1);
        Assert.Single(f.E.InEditorCommand);
        f.H.Advance(6.3);
        var times = f.Sent(T.InEditor).Select(r => r.Time).ToList();
        Assert.True(times.Count >= 4);
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 2.0, 2.0 + 2 * AppHarness.FrameSeconds + 0.001);
        Assert.Empty(f.E.InEditorCommand);
        // The robot's late but whole answer still completes it.
        f.H.Robot.SilentTo.Clear();
        f.H.Advance(2.2);
        Assert.False(f.E.isInEditorBegin);
    }

    public static TheoryData<string, bool, bool> Refusals()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var button in new[] { "MotionButton", "ActionButton", "CommandButton", "ToGetBGMBtn", "LoadDatabtn", "SaveDataBtn", "ToRecordingButton", "ExeVisualEditorBtn", "AddButton" })
        {
            data.Add(button, true, false);
            data.Add(button, false, true);
            data.Add(button, false, false);
        }
        return data;
    }

    /// <summary>Whether the editor refuses the button in the state: the run button only while the handshake is pending, the add tab only while a program runs.</summary>
    private static bool Refuses(string button, bool pending, bool running) => button switch
    {
        "ExeVisualEditorBtn" => pending,
        "AddButton" => running,
        _ => pending || running,
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_button_the_editor_refuses_while_the_handshake_is_pending_or_a_program_runs_shows_switched_off_and_works_again_after(string button, bool pending, bool running)
    {
        using var f = pending ? Pending() : new EditorFixture();
        // The add palette shows from the opening: another one first, so what a press on its tab does shows.
        if (button == "AddButton" && !pending) f.H.Tap("MotionButton");
        if (running)
        {
            var p = new Prog();
            p.Action();
            f.H.Robot.SilentTo.Add((byte)T.MoveJoint);
            f.Show(p);
            f.Run();
            f.H.Advance(0.6);
        }
        int moves = f.Sent(T.MoveJoint).Count;
        int planes = Companion.Foundation.ViewToolsCanvasScript.Instance!.Node.Children.Count;
        bool refused = Refuses(button, pending, running);
        // A refused button shows switched off, so a finger's press does nothing and the screen says it waits.
        Assert.Equal(!refused, Companion.Platform.Ui.UiQuery.TryTap(button, out var why));
        f.H.Frame();
        bool runsAfterTap = f.E.IsRunning;
        f.H.Advance(0.5);
        switch (button)
        {
            case "MotionButton": Assert.Equal(!refused, f.E.MotionBtnPlane!.ActiveSelf); break;
            case "ActionButton": Assert.Equal(!refused, f.E.ActionBtnPlane!.ActiveSelf); break;
            case "CommandButton": Assert.Equal(!refused, f.E.CommandRectAndPlane!.Node.ActiveSelf); break;
            case "AddButton": Assert.Equal(!refused, f.E.AddBtnPlane!.ActiveSelf); break;
            case "ToGetBGMBtn": Assert.Equal(!refused, f.H.Screen<Companion.Actions.ChooseAudioCanvasScript>().IsOpen); break;
            case "LoadDatabtn" or "ToRecordingButton": Assert.Equal(!refused, Companion.Foundation.ViewToolsCanvasScript.Instance!.Node.Children.Count > planes); break;
            case "SaveDataBtn":
                // A press alone saves nothing: a shown program stays unsaved.
                Assert.Equal(running, f.M.Changes.Changed);
                Assert.Equal(!refused, Companion.Foundation.ViewToolsCanvasScript.Instance!.Node.Children.Count > planes);
                break;
            case "ExeVisualEditorBtn":
                // Running, the run button stops the program; pending, it does nothing.
                if (running) Assert.False(runsAfterTap);
                else Assert.Equal(!pending, runsAfterTap);
                break;
        }
        if (pending) Assert.Equal(moves, f.Sent(T.MoveJoint).Count);
        if (!refused) return;

        // Once the robot answers or the program is stopped, the button takes presses again.
        if (pending) f.H.Robot.SilentTo.Remove((byte)T.InEditor);
        else f.H.Tap("ExeVisualEditorBtn");
        f.H.RunUntil(() => !f.E.IsBusy, 5, "the editor ready");
        f.H.Frame();
        Assert.True(Companion.Platform.Ui.UiQuery.Find<Companion.Platform.Ui.Button>(button)!.Interactable, why);
    }

    [Fact]
    public void Leaving_sends_stop_at_half_a_second_and_exit_at_one_and_a_reopen_within_it_sends_the_stop_at_once_and_no_exit()
    {
        using var f = new EditorFixture();
        double closed = f.H.Loop.Time;
        f.H.Tap("VisualEditorCanvasButton");
        Assert.False(MainScript.InEditor);
        f.H.Advance(1.2);
        var stop = Assert.Single(f.Sent(T.StopMove, closed));
        var exit = Assert.Single(f.Sent(T.ExitEditor, closed));
        Assert.InRange(stop.Time - closed, 0.5, 0.6);
        Assert.InRange(exit.Time - closed, 1.0, 1.1);

        // Closed again and reopened at once: the robot is stopped ahead of the new request and never gets the exit after it.
        f.H.Tap("ToVisualProgrammingButton");
        f.H.Advance(0.3);
        closed = f.H.Loop.Time;
        f.E.Close();
        f.H.Frame();
        f.E.Open();
        f.H.Advance(1.5);
        Assert.Empty(f.Sent(T.ExitEditor, closed));
        stop = Assert.Single(f.Sent(T.StopMove, closed));
        Assert.True(stop.Time <= f.Sent(T.InEditor, closed)[0].Time);
        Assert.True(MainScript.InEditor);
    }
}
