/*
 * Turns space-separated hex text into bytes and back, independent of culture; repeated spaces are
 * skipped on reading, and bytes are written as two upper-case digits.
 */
using System.Globalization;

namespace Companion.App.Tests.Robot;

internal static class Hex
{
    /// <summary>"FF FF 02 0B 0D" to bytes.</summary>
    public static byte[] B(string hex) =>
        hex.Split(' ', StringSplitOptions.RemoveEmptyEntries)
           .Select(h => byte.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();

    public static string S(IEnumerable<byte> bytes) => string.Join(' ', bytes.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
}
