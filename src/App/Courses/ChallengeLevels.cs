namespace Companion.Courses;

/// <summary>The challenge's levels in play order: three classes of three; only the first is free.</summary>
public static class ChallengeLevels
{
    public const int Count = 9;
    public const int PerClass = 3;

    /// <summary>The most stars one level gives.</summary>
    public const int MaxStars = 3;

    public static string Key(int number) => "CheckPoint" + number;

    public static string ContentPath(int number) => "Levels/CheckPoint" + number + ".txt";

    public static bool IsFree(int number) => number == 1;
}
