using System.Reflection;

namespace Companion.Simulators.Cloud;

/// <summary>The sample files shipped with the simulators, under Content: the courses' files and the sample block programs.</summary>
internal static class SampleFiles
{
    /// <summary>A file of a Content folder ("Courses", "pose-wave.txt").</summary>
    public static byte[] Read(string folder, string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"Companion.Simulators.Cloud.Content.{folder}.{name}")
            ?? throw new InvalidOperationException($"The sample file {folder}/{name} is not in the assembly.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
