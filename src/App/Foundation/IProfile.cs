using Companion.Platform.Media;

namespace Companion.Foundation;

/// <summary>
/// The profile as the screens of the other subsystems reach it without naming it: the user's avatar
/// they show beside the user's own rows. The composition wires the main scene's profile
/// (<see cref="Reach.Profile"/>); with none in the scene both are none.
/// </summary>
public interface IProfile
{
    /// <summary>The avatar the profile shows now.</summary>
    Texture2D? Avatar { get; }

    /// <summary>The preset avatar shown until a user's own has come.</summary>
    Texture2D? PresetAvatar { get; }
}
