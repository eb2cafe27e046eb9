using System.Globalization;
using Companion.Platform.Ui;

namespace Companion.Media;

/// <summary>A video time as minutes and seconds, each at least two digits; minutes are not capped at 59.</summary>
public static class VideoTime
{
    public static string Format(double milliseconds, string separator = ":")
    {
        long t = milliseconds > 0 ? (long)milliseconds : 0;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}{1}{2:00}", t / 60000, separator, t / 1000 % 60);
    }
}

/// <summary>
/// A time text of a playing video, written again only when its whole second changes (or the text
/// was changed by someone else), so playing formats the text once a second, not every frame.
/// </summary>
public struct ShownTime
{
    private long _seconds;
    private string? _text;

    public void Show(Text text, double milliseconds, string separator = ":")
    {
        long seconds = milliseconds > 0 ? (long)milliseconds / 1000 : 0;
        if (_text is not null && seconds == _seconds && ReferenceEquals(text.Value, _text)) return;
        text.Value = VideoTime.Format(milliseconds, separator);
        (_seconds, _text) = (seconds, text.Value);
    }
}
