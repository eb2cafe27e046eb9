using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using QRCoder;

namespace Companion.Actions;

/// <summary>
/// The picture the robot-action tip offers to save: the QR code of the service account's address
/// (<see cref="AppSettings.ServiceAccountUrl"/>), black modules on white with the code's quiet zone,
/// <see cref="ModulePixels"/> pixels a module.
/// </summary>
public static class ServiceAccountQr
{
    public const int ModulePixels = 8;

    /// <summary>Error correction of the code: medium, as a printed or saved code usually takes.</summary>
    public const QRCodeGenerator.ECCLevel Correction = QRCodeGenerator.ECCLevel.M;

    /// <summary>Longer addresses than this are not encoded: a code that large could not be read from a phone's screen.</summary>
    public const int MaxAddressLength = 512;

    /// <summary>The code of the configured address; a white square (logged) when it is empty or too long.</summary>
    public static Texture2D Create() => Create(AppSettings.Current.ServiceAccountUrl);

    public static Texture2D Create(string? address)
    {
        if (Modules(address) is not { } modules)
        {
            Log.Warning($"Service account: no address to encode ({address?.Length ?? 0} characters); the code is left blank.");
            return Blank();
        }
        int size = modules.Count * ModulePixels;
        var pixels = new byte[size * size * 4];
        for (int my = 0; my < modules.Count; my++)
            for (int mx = 0; mx < modules.Count; mx++)
            {
                byte value = modules[my][mx] ? (byte)0 : (byte)255;
                for (int y = my * ModulePixels; y < (my + 1) * ModulePixels; y++)
                {
                    int row = (y * size + mx * ModulePixels) * 4;
                    for (int i = 0; i < ModulePixels * 4; i += 4)
                    {
                        pixels[row + i] = pixels[row + i + 1] = pixels[row + i + 2] = value;
                        pixels[row + i + 3] = 255;
                    }
                }
            }
        return new Texture2D(size, size, pixels, "WXServiceAccount");
    }

    /// <summary>The code's modules, quiet zone included (true is dark), row by row from the top; null when there is nothing to encode.</summary>
    public static IReadOnlyList<System.Collections.BitArray>? Modules(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > MaxAddressLength) return null;
        using var data = QRCodeGenerator.GenerateQrCode(address, Correction);
        return data.ModuleMatrix.Select(row => new System.Collections.BitArray(row)).ToList();
    }

    private static Texture2D Blank()
    {
        var pixels = new byte[ModulePixels * ModulePixels * 4];
        Array.Fill(pixels, (byte)255);
        return new Texture2D(ModulePixels, ModulePixels, pixels, "WXServiceAccount");
    }
}
