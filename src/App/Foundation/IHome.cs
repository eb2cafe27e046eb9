using Companion.Platform.Media;

namespace Companion.Foundation;

/// <summary>
/// Home as the screens of the other subsystems reach it without naming it: the shared click sound, the
/// way back to the sign-in, and the user's name, avatar and notice mark it shows. The composition wires
/// the main scene's home (<see cref="Reach.Home"/>); with none in the scene each call does nothing.
/// </summary>
public interface IHome
{
    /// <summary>Restarts the shared click sound; every main-scene button dispatcher calls it after its action.</summary>
    void RestartClickSound();

    /// <summary>Leaves for the region's sign-in scene (a session the service ended).</summary>
    void LoadLoginScene();

    /// <summary>Shows the user's new name on home.</summary>
    void ShowUserName(string name);

    /// <summary>Shows the user's new avatar on home.</summary>
    void SetUserIcon(Texture2D picture);

    /// <summary>Takes down home's mark of unread notices.</summary>
    void HideNoticeMark();
}
