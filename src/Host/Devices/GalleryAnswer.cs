namespace Companion.Host.Devices;

/// <summary>What a page's gallery picker answers a pick: the place of the item chosen in the list it was sent, or none (its Cancel).</summary>
public readonly record struct GalleryAnswer(uint Pick, int? Item);
