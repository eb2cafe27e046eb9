using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The tools canvas of a scene: creates pop-up planes (<see cref="PlaneBehaviour"/>) on demand from its templates, as children of
/// its own canvas so they draw above the scene's screens, and forgets them. Every plane destroys itself
/// when it closes. The templates are the scene's to give (<see cref="PlaneTemplates"/>, each laid out at
/// the wake, inactive): each subsystem's planes open through its own extension methods of this canvas
/// (<c>OpenAndSelectDate</c>, <c>OpenAndRecord</c>, ...), which hand the plane its arguments and the
/// caller's callback. A plane whose template the scene lacks is not created and its callback never called.
/// </summary>
public class ViewToolsCanvasScript : ScreenBehaviour<ViewToolsCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.PopUps;

    /// <summary>What makes each plane's template under the given holder; the foundation's own two unless the scene gives its list.</summary>
    public IReadOnlyList<Func<Node, Node>> PlaneTemplates { get; init; } = [PermissionListPlaneScript.BuildTemplate, GetInputStringPlane.BuildTemplate];

    // One template per kind of plane, found by the component its root carries.
    private readonly List<Node> _templates = new();

    /// <summary>Its pop-ups lie over the screen that opened them, which keeps home busy or not.</summary>
    public override bool KeepsHomeBusy => false;

    protected override void MakeLayout() => Layout();

    /// <summary>The pop-up planes show on this canvas whenever they are made: it opens at its wake.</summary>
    protected override void OnAwake() => Open();

    /// <summary>The canvas the planes draw on (the avatar cutter reads the screen back through it).</summary>
    public Canvas ToolsCanvas => Canvas;

    /// <summary>The consent plane; agreeing saves the session record.</summary>
    public void OpenPermissionListPlane() => CreatePlane<PermissionListPlaneScript>();

    /// <summary>The text input with its initial text; the callback gets the entered text without spaces.</summary>
    public void OpenAndGetString(Action<string>? callback, string? initialText) =>
        CreatePlane<GetInputStringPlane>()?.Open(callback, initialText);

    /// <summary>
    /// A fresh plane from the template whose root carries <typeparamref name="T"/>, under the tools
    /// canvas and drawn above the planes made before it; null, making nothing, when the scene gave no such template.
    /// </summary>
    public T? CreatePlane<T>() where T : PlaneBehaviour
    {
        if (_templates.Find(t => t.GetComponent<T>() is not null) is not { } template) return null;
        var plane = Node.Instantiate(template, Node);
        plane.SetActive(true);
        plane.SetAsLastSibling();
        return plane.GetComponent<T>();
    }

    /// <summary>Builds the canvas's holder of templates, kept inactive, and the templates the scene gave.</summary>
    public void Layout()
    {
        var templates = new Node("PlaneTemplates", Node);
        templates.SetActive(false);
        foreach (var build in PlaneTemplates) _templates.Add(build(templates));
    }
}
