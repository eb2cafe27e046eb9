using System.Text.Json;
using System.Text.Json.Serialization;

namespace Companion.Host.Tests.Harness;

/// <summary>
/// Which of the screen's elements a page query means, by what the page's snapshot says of them:
/// every part given must hold. A path names whole segments from the end ("Content/Row/Title", or
/// "Title"); a list's rows share their paths, so a lookup of one element among them takes its place.
/// </summary>
public sealed record Pick
{
    /// <summary>The element's name, its path or its path's end: what a person calls it.</summary>
    public string? NameOrPath { get; init; }

    public string? Name { get; init; }

    /// <summary>The path's end, whole segments.</summary>
    public string? Path { get; init; }

    /// <summary>A regular expression the path matches.</summary>
    public string? PathPattern { get; init; }

    /// <summary>Text the path holds: the element is inside that part of the screen.</summary>
    public string? Within { get; init; }

    /// <summary>Text the path does not hold.</summary>
    public string? Outside { get; init; }

    /// <summary>The element's kind ("Button", "Text", ...).</summary>
    public string? Kind { get; init; }

    public string? Text { get; init; }

    /// <summary>A regular expression the element's text matches.</summary>
    public string? TextPattern { get; init; }

    /// <summary>A slider's or toggle's value.</summary>
    public double? Value { get; init; }

    /// <summary>It shows a picture.</summary>
    public bool Textured { get; init; }

    /// <summary>A filled image with some of it filled.</summary>
    public bool Filled { get; init; }

    /// <summary>It takes taps.</summary>
    public bool Interactable { get; init; }

    /// <summary>Whether it is the field the typing goes into.</summary>
    public bool? Focused { get; init; }

    public static Pick Of(string nameOrPath) => new() { NameOrPath = nameOrPath };

    public static Pick Named(string name) => new() { Name = name };

    public static Pick At(string pathEnd) => new() { Path = pathEnd.TrimStart('/') };

    public static Pick Matching(string pathPattern) => new() { PathPattern = pathPattern };

    private static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
    };

    /// <summary>The pick as the page's queries take it.</summary>
    internal string Json => JsonSerializer.Serialize(this, Options);

    public override string ToString() => Json;
}
