namespace Companion.Platform.Bluetooth;

/// <summary>Bluetooth ids in their short ("FFE1") and full ("0000ffe1-0000-1000-8000-00805f9b34fb") forms.</summary>
public static class BleUuid
{
    private const string BaseSuffix = "-0000-1000-8000-00805f9b34fb";

    /// <summary>The full, lower-case form of an id; a 16- or 32-bit short id is placed in the base UUID.</summary>
    public static string Full(string id)
    {
        var t = (id ?? "").Trim().ToLowerInvariant();
        if (t.Length is 4 or 8 && t.All(Uri.IsHexDigit)) return t.PadLeft(8, '0') + BaseSuffix;
        return t;
    }

    /// <summary>Whether two ids name the same thing, whatever their case and form.</summary>
    public static bool Same(string a, string b) => Full(a) == Full(b);
}
