using System.Numerics;
using Companion.Actions;
using Companion.App.Tests.Actions;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using static Companion.App.Tests.Account.AccountSteps;
using static Companion.App.Tests.Foundation.StartupSession;

namespace Companion.App.Tests.Foundation;

/// <summary>A toast stands where it covers none of the controls a finger can reach on the screen under it.</summary>
public class ToastPlacementTests
{
    private static bool ToastShown => ShowMsgCanvasScript.Instance!.ShortTipPlane!.ActiveSelf;

    private static Node ToastBox => ShowMsgCanvasScript.Instance!.ShortTipBgRect!.Node;

    /// <summary>The controls a tap would reach that lie under the toast.</summary>
    private static List<string> Covered(AppHarness h)
    {
        var toast = ToastBox.Rect.ScreenRect;
        return h.Loop.Scenes.Loaded.SelectMany(s => s.Roots)
            .SelectMany(r => r.GetComponentsInChildren<Selectable>())
            .Select(c => c.Node)
            .Where(n => UiQuery.WhyNotTappable(n) is null && Rect.Intersect(n.Rect.ScreenRect, toast) is { Width: > 1, Height: > 1 })
            .Select(n => n.Path)
            .ToList();
    }

    /// <summary>A finished take of the remote control's camera: "Use it", "Done", and the gallery's message over the screen.</summary>
    private static void RemoteRecording(AppHarness h)
    {
        Robot.HomeSteps.TakeOnRemote(h);
        h.Tap("RecordConfirmButton");
        h.Tap("RecordDoneConfirmButton");
        h.RunUntil(() => ToastShown, 3, "the take's message");
    }

    /// <summary>A take of the manual editor's action video, kept: the done window opens while the gallery's message shows.</summary>
    private static void EditorRecordingKept(AppHarness h)
    {
        h.SignIn();
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToProgrammingButton");
        h.Tap("ToManualProgrammingButton");
        h.Advance(1);
        h.Tap("ToManualEditor");
        h.Advance(3);
        h.Tap("ToRecordingButton");
        h.RunUntil(() => h.IsShown("RecordButton"), 2, "the camera running");
        h.Tap("RecordButton");
        h.Advance(1);
        h.Tap("RecordButton");
        h.RunUntil(() => ToastShown && h.IsShown("RecordConfirmButton"), 3, "the take and its message");
        h.Tap("RecordConfirmButton");
        Assert.True(h.IsShown("RecordDoneTipPlane") && ToastShown);
    }

    public static TheoryData<string> Situations => new()
    {
        "the empty sign-in form",
        "the empty sign-in form in the Chinese region",
        "the sign-up's avatars",
        "the remote control's finished take, its panel closed",
        "the action video's done window",
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void A_toast_covers_no_control_of_the_screen_under_it(string situation)
    {
        var h = situation switch
        {
            "the empty sign-in form" => BootToForm(ServicesType.English),
            "the empty sign-in form in the Chinese region" => BootToForm(ServicesType.Chinese),
            "the sign-up's avatars" => BootToForm(ServicesType.English),
            _ => new AppHarness(),
        };
        using (h)
        {
            switch (situation)
            {
                case "the sign-up's avatars": SignUpByEmail(h); break;
                case "the remote control's finished take, its panel closed": RemoteRecording(h); break;
                case "the action video's done window": EditorRecordingKept(h); break;
                default: h.Tap("LoginBtn"); break;
            }
            Assert.True(ToastShown, "a toast shows");
            h.Frame();
            var covered = Covered(h);
            Assert.True(covered.Count == 0, $"\"{h.Text("ShortTipPlaneText")}\" lies over " + string.Join(", ", covered));
            Assert.True(ToastBox.Rect.ScreenRect is { YMin: >= 0 } box && box.YMax <= Screen.Height, "the toast stays on the screen");
        }
    }

    /// <summary>
    /// A ".mad" of 2,000 poses opened from the library into the editor, its grid of 2,016 slots shown,
    /// and then the robot's link drops: the message says so over the grid.
    /// </summary>
    private static void LargeActionAndLinkDropped(AppHarness h, int poses)
    {
        ManualEditorSteps.StoreLargeAction(h, "Big.mad", poses);
        var entry = ManualEditorSteps.LibraryEntryOfTheOnlyAction(h);
        Assert.True(UiQuery.TryTap(entry.MainButton!.Node, out var why), why);
        var editor = ManualCanvasMainScripts.Instance!;
        h.RunUntil(() => editor.ManualActionRectList.Count == poses + 16, 120, "every pose in its slot");
        h.Tap("LoadTipPlaneCloseButton");
        h.Robot.DropLink();
        h.RunUntil(() => ToastShown, 2, "the link's message");
        Assert.True(editor.IsOpen, "the message shows over the editor");
        Assert.Equal(I18nTextDatas.GetTextStr("DisconnectedTip"), h.Text("ShortTipPlaneText"));
    }

    [Fact]
    public void A_toast_over_two_thousand_controls_looks_at_no_node_while_nothing_under_it_changes_and_enters_only_the_cells_in_view_as_they_scroll()
    {
        using var h = new AppHarness();
        LargeActionAndLinkDropped(h, 2000);
        var screen = ShowMsgCanvasScript.Instance!;
        var grid = ManualCanvasMainScripts.Instance!.Grid.AcShowRect!.Node;
        static int NodesIn(Node n) => 1 + n.Children.Sum(NodesIn);
        int gridNodes = NodesIn(grid);
        Assert.True(gridNodes > 10_000, $"{gridNodes} nodes in the grid");
        h.Frame();

        long before = screen.ToastNodesVisited;
        h.Advance(0.5);
        Assert.True(ToastShown);
        Assert.Equal(0, screen.ToastNodesVisited - before);

        // The grid dragged up under the toast: placed again each frame the slots move, never over one,
        // looking at each slot's box but into none off the view.
        var from = UiQuery.ScreenCenter(grid);
        before = screen.ToastNodesVisited;
        h.DragAndHold(from, from + new Vector2(0, 300), steps: 10);
        double perFrame = (screen.ToastNodesVisited - before) / 11.0;
        Assert.True(ToastShown);
        Assert.Empty(Covered(h));
        Assert.True(perFrame < gridNodes / 4, $"{perFrame:0} nodes a frame of the grid's {gridNodes}");
        h.Release(from + new Vector2(0, 300));
        h.Frame();
    }
}
