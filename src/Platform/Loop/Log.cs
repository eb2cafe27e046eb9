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

    public static void Info(string line) => Write("I", line);
    public static void Warning(string line) => Write("W", line);
    public static void Error(string line) => Write("E", line);
    public static void Exception(Exception e) => Write("E", e.ToString());

    private static void Write(string level, string line)
    {
        if (!Enabled) return;
        lock (Gate) Sink($"{level} {line}");
    }

    internal static void Reset()
    {
        Guard.Reset();
        Enabled = true;
        Sink = ToConsole;
    }
}
