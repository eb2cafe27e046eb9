/*
 * Pairs a robot's address with its name in two writable fields, with no equality of its own.
 */
namespace Companion.RobotLink;

/// <summary>A robot found by the scan.</summary>
public sealed class BTDevice
{
    public string address;
    public string name;

    public BTDevice(string address, string name)
    {
        // Null becomes empty text only here; later writes to the fields skip this step.
        this.address = address ?? "";
        this.name = name ?? "";
    }

    public override string ToString() => $"{name} ({address})";
}
