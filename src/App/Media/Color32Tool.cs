using System.Runtime.InteropServices;

namespace Companion.Media;

/// <summary>Turns camera frames (RGBA bytes, row by row) by 180 degrees into one reused buffer.</summary>
public static class Color32Tool
{
    /// <summary>The output of the last turn; reallocated only when the pixel count changes.</summary>
    public static byte[]? des;

    internal static void ResetStatics() => des = null;

    /// <summary>Pixel k of the result is pixel srcW × srcH − 1 − k of <paramref name="src"/>; valid until the next call.</summary>
    public static byte[] Rotation180(ReadOnlySpan<byte> src, int srcW, int srcH)
    {
        int bytes = checked(srcW * srcH * 4);
        if (srcW < 0 || srcH < 0 || src.Length < bytes) throw new ArgumentException($"A {srcW}x{srcH} frame needs {bytes} bytes, got {src.Length}.", nameof(src));
        if (des is null || des.Length != bytes) des = new byte[bytes];
        src[..bytes].CopyTo(des);
        MemoryMarshal.Cast<byte, uint>(des.AsSpan()).Reverse();
        return des;
    }
}
