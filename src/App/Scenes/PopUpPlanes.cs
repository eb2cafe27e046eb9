using Companion.Foundation;
using Companion.Platform.Scene;

namespace Companion.Scenes;

/// <summary>The pop-up planes every scene's tools canvas can make: the foundation's and each subsystem's own.</summary>
internal static class PopUpPlanes
{
    public static readonly IReadOnlyList<Func<Node, Node>> All =
    [
        PermissionListPlaneScript.BuildTemplate,
        GetInputStringPlane.BuildTemplate,
        .. Companion.Account.AccountPopUps.Templates,
        .. Companion.Actions.ActionPopUps.Templates,
        .. Companion.Community.CommunityPopUps.Templates,
    ];

    /// <summary>The scene's tools canvas, with every plane's template.</summary>
    public static void AddToolsCanvas(Node? parent) =>
        new Node("ViewToolsCanvas", parent).AddComponent(new ViewToolsCanvasScript { PlaneTemplates = All });
}
