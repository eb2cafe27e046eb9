namespace Companion.Platform.Loop;

/// <summary>One switchable log of plain lines. No behaviour may depend on what it writes.</summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Off silences every line at once.</summary>
    public static volatile bool Enabled = true;

    /// <summary>Where lines go; the host writes them to the console, tests may collect them.</summary>
    public static Action<string> Sink = ToConsole;

    private static void ToConsole(string line) => Console.Error.WriteLine(line);

    /// <summary>The most characters of outside text one log line quotes.</summary>
    public const int QuoteLength = 200;

    /// <summary>
    /// Text from outside (a server's message, a reply's field, a dictation reply) as a log line may
    /// quote it: line breaks escaped, so it cannot start lines of its own, and cut after 200 characters
    /// (an escape counting as its characters), with the length left out said.
    /// </summary>
    public static string Quote(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var quoted = new System.Text.StringBuilder(Math.Min(text.Length, QuoteLength) + 32);
        int i = 0, units;
        for (; i < text.Length; i += units)
        {
            string? escape = text[i] switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\u0085' => "\\u0085",
                '\u2028' => "\\u2028",
                '\u2029' => "\\u2029",
                _ => null,
            };
            units = escape is null && char.IsSurrogatePair(text, i) ? 2 : 1;
            if (quoted.Length + (escape?.Length ?? units) > QuoteLength) break;
            if (escape is not null) quoted.Append(escape);
            else quoted.Append(text, i, units);
        }
        if (i < text.Length) quoted.Append("… (").Append(text.Length - i).Append(" more characters)");
        return quoted.ToString();
    }

    /// <summary>Writes a line of what happened.</summary>
    public static void Info(string line) => Write("I", line);
    /// <summary>Writes a line of something amiss that the app handled.</summary>
    public static void Warning(string line) => Write("W", line);
    /// <summary>Writes a line of a failure.</summary>
    public static void Error(string line) => Write("E", line);
    /// <summary>Writes an exception with its stack, as a failure.</summary>
    public static void Exception(Exception e) => Write("E", e.ToString());

    private static void Write(string level, string line)
    {
        if (!Enabled) return;
        lock (Gate) Sink($"{level} {line}");
    }

    /// <summary>Back to its start: on, to standard error, no failure remembered.</summary>
    public static void Reset()
    {
        Guard.Reset();
        Enabled = true;
        Sink = ToConsole;
    }
}
