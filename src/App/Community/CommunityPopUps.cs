using Companion.Foundation;
using Companion.Platform.Scene;

namespace Companion.Community;

/// <summary>The community's pop-up plane, made on the tools canvas from the template the scene gave it.</summary>
public static class CommunityPopUps
{
    /// <summary>The plane's template, for the main scene's tools canvas.</summary>
    public static readonly Func<Node, Node>[] Templates = [OneVideoPlayPlaneScript.BuildTemplate];

    /// <summary>The single-video plane, playing the address.</summary>
    public static void OpenOneVideoPlane(this ViewToolsCanvasScript tools, string videoUrl) =>
        tools.CreatePlane<OneVideoPlayPlaneScript>()?.Open(videoUrl);
}
