using System.Globalization;

namespace Companion.Community;

/// <summary>A video time as minutes and seconds, each at least two digits; minutes are not capped at 59.</summary>
public static class VideoTime
{
    public static string Format(double milliseconds, string separator = ":")
    {
        long t = milliseconds > 0 ? (long)milliseconds : 0;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}{1}{2:00}", t / 60000, separator, t / 1000 % 60);
    }
}
