using System.Diagnostics;
using System.Globalization;

namespace Companion.Platform.Tests.Data;

/// <summary>What tests that plant another user's files need: the right to give a file away (root), and the giving.</summary>
public static class OtherUser
{
    /// <summary>The user id of "nobody", who owns nothing of the tests'.</summary>
    public const int Nobody = 65534;

    public const string NeedsRoot = "planting another user's file needs root, to give it to that user";

    /// <summary>Whether the tests run with the user id 0, from the system's own account of this process.</summary>
    public static bool IsRoot => File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal))
        ?.Split('\t', StringSplitOptions.RemoveEmptyEntries) is [_, _, "0", ..];

    /// <summary>Gives the path (and all in it, links themselves rather than what they name) to <see cref="Nobody"/>.</summary>
    public static void GiveAway(string path)
    {
        using var chown = Process.Start(new ProcessStartInfo("chown", ["-R", "-h", Nobody.ToString(CultureInfo.InvariantCulture), path]) { UseShellExecute = false })!;
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
    }
}

/// <summary>A row of a table that plants another user's file; shown as skipped where the tests are not root.</summary>
public sealed class AsRootRowAttribute : Xunit.Sdk.DataAttribute
{
    private readonly object[] _row;

    public AsRootRowAttribute(params object[] row)
    {
        _row = row;
        if (!OtherUser.IsRoot) Skip = OtherUser.NeedsRoot;
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [_row];
}

/// <summary>A test that plants another user's file; shown as skipped where the tests are not root.</summary>
public sealed class AsRootFactAttribute : FactAttribute
{
    public AsRootFactAttribute()
    {
        if (!OtherUser.IsRoot) Skip = OtherUser.NeedsRoot;
    }
}
