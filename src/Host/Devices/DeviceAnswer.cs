namespace Companion.Host.Devices;

/// <summary>What a page's camera or microphone message says: data, or why there is none.</summary>
public enum DeviceAnswer : byte
{
    /// <summary>A picture or a block of samples.</summary>
    Data = 0,

    /// <summary>The user (or the browser's policy) refused the device.</summary>
    Refused = 1,

    /// <summary>The browser has no such device.</summary>
    Missing = 2,

    /// <summary>The device would not start, or stopped by itself (unplugged, taken by another program).</summary>
    Failed = 3,

    /// <summary>The page asks the browser for the device, which may ask the user first: until it answers, the page waits for them.</summary>
    Asking = 4,

    /// <summary>The user closed what the page showed for the ask (a photo's viewfinder) without taking anything.</summary>
    Cancelled = 5,

    /// <summary>The page shows what the ask needs the user for (a photo's viewfinder): from now on it waits for the user.</summary>
    Shown = 6,
}
