using Companion.Platform.Media;

namespace Companion.Platform.Space;

/// <summary>What a 3D part is drawn with: a named colour, shaded by the camera's light.</summary>
public sealed class Material
{
    public string Name { get; }
    public Color Color { get; set; }

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public static Material FromHex(string name, string hex) => new(name, Color.FromHex(hex));

    public override string ToString() => $"Material '{Name}' {Color}";
}
