using Companion.Foundation;
using Companion.Platform.Media;

namespace Companion.Account;

/// <summary>The profile's avatar as the other subsystems' screens reach it (<see cref="Reach"/>): the main scene's profile screen, when it has one.</summary>
public sealed class ProfileReach : IProfile
{
    public static readonly ProfileReach Instance = new();

    private ProfileReach() { }

    public Texture2D? Avatar => UserInfoCanvasScript.Instance?.UserIcon?.Texture;
    public Texture2D? PresetAvatar => UserInfoCanvasScript.Instance?.UserNormalIcon;
}
