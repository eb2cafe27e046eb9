using Companion.Foundation;

namespace Companion.Community;

/// <summary>The community as the other subsystems' screens reach it (<see cref="Reach"/>): the main scene's upload form and tools canvas, when it has them.</summary>
public sealed class CommunityReach : ICommunity
{
    public static readonly CommunityReach Instance = new();

    private CommunityReach() { }

    public bool HasUploadForm => UpLoadVideoCanvasScript.Instance is not null;

    public void OpenUploadForm(string videoPath, string? actionPath) => UpLoadVideoCanvasScript.Instance?.Open(videoPath, actionPath);

    public void OpenUploadFormWithAction(string actionPath) => UpLoadVideoCanvasScript.Instance?.OpenWithAction(actionPath);

    public void PlayVideo(string videoUrl) => ViewToolsCanvasScript.Instance?.OpenOneVideoPlane(videoUrl);
}
