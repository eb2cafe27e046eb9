namespace Companion.Foundation;

/// <summary>
/// The community as the screens of the other subsystems reach it without naming it: the upload form,
/// opened on a take or on an action of the library, and the single-video plane. The composition wires
/// the main scene's (<see cref="Reach.Community"/>); with none in the scene there is no form and each
/// call does nothing.
/// </summary>
public interface ICommunity
{
    /// <summary>Whether the scene has the upload form.</summary>
    bool HasUploadForm { get; }

    /// <summary>Opens the upload form on a video just taken and, from the editors, the action file being edited.</summary>
    void OpenUploadForm(string videoPath, string? actionPath);

    /// <summary>Opens the upload form with one action of the library chosen.</summary>
    void OpenUploadFormWithAction(string actionPath);

    /// <summary>Plays the video at the address in the single-video plane.</summary>
    void PlayVideo(string videoUrl);
}
