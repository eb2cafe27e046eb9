using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>
/// Three star places in a row, as a level and a run's result show their stars: each place always draws an
/// empty star, and the earned star over it shows only when it is earned, so a count reads as n of three.
/// </summary>
internal static class StarPlaces
{
    /// <summary>
    /// The places under <paramref name="parent"/>, centred on <paramref name="at"/> and <paramref name="pitch"/>
    /// apart; returns the three earned stars ("<paramref name="name"/>1" to 3), hidden. The empty ones are
    /// named "<paramref name="name"/>Place1" to 3.
    /// </summary>
    public static Node[] Build(Node parent, string name, Vector2 anchor, Vector2 at, float size, float pitch)
    {
        var stars = new Node[3];
        for (int s = 0; s < stars.Length; s++)
        {
            var place = at + new Vector2((s - 1) * pitch, 0);
            UiKit.IconBox(name + "Place" + (s + 1), parent, Icons.StarOutline, anchor, place, new Vector2(size, size), Palette.TextSecondary).GetComponent<Image>()!.RaycastTarget = false;
            stars[s] = UiKit.IconBox(name + (s + 1), parent, Icons.Star, anchor, place, new Vector2(size, size), Palette.Warning);
            stars[s].GetComponent<Image>()!.RaycastTarget = false;
            stars[s].SetActive(false);
        }
        return stars;
    }
}
