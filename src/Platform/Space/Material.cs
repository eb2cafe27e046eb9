using Companion.Platform.Media;

namespace Companion.Platform.Space;

/// <summary>What a 3D part is drawn with: a named colour, shaded by the camera's light.</summary>
public sealed class Material
{
    /// <summary>The material's name, for logs.</summary>
    public string Name { get; }
    /// <summary>The colour it draws with.</summary>
    public Color Color { get; set; }

    /// <summary>A material of that name and colour.</summary>
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    /// <summary>A material of that name and a "#RRGGBB" or "#RRGGBBAA" colour.</summary>
    public static Material FromHex(string name, string hex) => new(name, Color.FromHex(hex));

    /// <summary>Names the material and its colour.</summary>
    public override string ToString() => $"Material '{Name}' {Color}";
}
