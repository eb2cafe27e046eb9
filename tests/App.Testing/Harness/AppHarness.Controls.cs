using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Harness;

/// <summary>The controls a finger reaches on the screen as it stands, found by the app's own hit test.</summary>
public sealed partial class AppHarness
{
    /// <summary>
    /// Every control under <paramref name="under"/> (the whole of the loaded scenes when none) that a
    /// tap at its centre reaches, in tree order: shown, interactable, on top there, and itself the one
    /// the press goes to (not a control lying over its middle). A control is a node that takes a press
    /// or a click: a button, a toggle, a field, a slider, or a behaviour of the screen's own.
    /// </summary>
    public List<Node> ReachableControls(Node? under = null)
    {
        var found = new List<Node>();
        var ui = UiSystem.For(Loop);
        void Walk(Node node)
        {
            if (node.IsDestroyed || !node.ActiveSelf) return;
            if (IsControl(node) && UiQuery.WhyNotTappable(node) is null && PressTarget(ui, node) == node) found.Add(node);
            foreach (var child in node.Children.ToArray()) Walk(child);
        }
        if (under is not null) Walk(under);
        else
            foreach (var scene in Loop.Scenes.Loaded.ToArray())
                foreach (var root in scene.Roots.ToArray()) Walk(root);
        return found;
    }

    private static bool IsControl(Node node) =>
        PointerEvents.HasHandler(node, PointerEventKind.Down) || PointerEvents.HasHandler(node, PointerEventKind.Click);

    /// <summary>The node a press at the control's centre goes to, as the input system picks it.</summary>
    private static Node? PressTarget(UiSystem ui, Node control)
    {
        var hit = ui.RaycastNow(UiQuery.ScreenCenter(control));
        return PointerEvents.FindHandler(hit, PointerEventKind.Down) ?? PointerEvents.FindHandler(hit, PointerEventKind.Click);
    }
}
