namespace Companion.Account;

/// <summary>A text asset of one entry per line (command lists, guidance, cities).</summary>
public static class ListAsset
{
    /// <summary>The non-empty lines in order; a line keeps no trailing carriage return of a CR LF file.</summary>
    public static List<string> Lines(string? text)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text)) return lines;
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.Length > 0) lines.Add(line);
        }
        return lines;
    }
}
