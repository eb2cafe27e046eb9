using System.Buffers;
using System.Text.Json;

namespace Companion.Host.Robot;

/// <summary>How far one joint bends: degrees from the robot's rest pose, both ends included.</summary>
public readonly record struct JointRange(string Name, int Min, int Max);

public enum RobotPanelRequestKind { Open, Close, Joint, Rest }

/// <summary>What a page's robot panel asks: to be shown or not, one joint bent to an angle, or the rest pose.</summary>
public readonly record struct RobotPanelRequest(RobotPanelRequestKind Kind, int Joint = 0, int Angle = 0);

/// <summary>
/// The robot panel's messages on the page's socket, JSON text like the page's input. Page to host:
/// {"type":"robotPanel","open":true}, {"type":"robotJoint","joint":11,"angle":45} and
/// {"type":"robotRest"}. Host to page: the offer, {"type":"robotPanel","joints":[{"name","min","max"},...]},
/// and the robot's angles, {"type":"robotJoints","angles":[...],"held":[...]}. Angles are whole
/// degrees from the robot's rest pose.
/// </summary>
public static class RobotPanelMessages
{
    /// <summary>Every type of the panel starts so; other messages are the page's input.</summary>
    private const string TypePrefix = "robot";

    /// <summary>
    /// Reads a message when it is the panel's (its type starts with "robot"): true then, with the
    /// request, or null and <paramref name="error"/> when it is garbled (its content never echoed).
    /// False for every other message, JSON or not: those are the page input's to read.
    /// </summary>
    public static bool TryRead(string message, IReadOnlyList<JointRange> joints, out RobotPanelRequest? request, out string error)
    {
        request = null;
        error = "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(message); }
        catch (JsonException) { return false; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String) return false;
            string? type;
            try { type = typeElement.GetString(); }
            catch (InvalidOperationException) { return false; }
            if (type is null || !type.StartsWith(TypePrefix, StringComparison.Ordinal)) return false;

            // A name given twice would leave it to the reader which one counts.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in root.EnumerateObject())
                if (!names.Add(property.Name)) return Garbled("a name given twice", out error);

            switch (type)
            {
                case "robotPanel":
                    if (!root.TryGetProperty("open", out var open) || open.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        return Garbled("robotPanel without open true or false", out error);
                    request = new RobotPanelRequest(open.GetBoolean() ? RobotPanelRequestKind.Open : RobotPanelRequestKind.Close);
                    return true;
                case "robotJoint":
                    if (!WholeNumber(root, "joint", out int joint) || joint < 0 || joint >= joints.Count)
                        return Garbled($"robotJoint without a joint from 0 to {joints.Count - 1}", out error);
                    var range = joints[joint];
                    if (!WholeNumber(root, "angle", out int angle) || angle < range.Min || angle > range.Max)
                        return Garbled($"robotJoint without an angle {range.Name} reaches ({range.Min} to {range.Max})", out error);
                    request = new RobotPanelRequest(RobotPanelRequestKind.Joint, joint, angle);
                    return true;
                case "robotRest":
                    request = new RobotPanelRequest(RobotPanelRequestKind.Rest);
                    return true;
                default:
                    return Garbled("not a message of the robot panel", out error);
            }
        }
    }

    /// <summary>The offer a page gets on connecting when the robot is the simulated one: its joints, named and ranged.</summary>
    public static byte[] Offer(IReadOnlyList<JointRange> joints)
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("type", "robotPanel");
            w.WriteStartArray("joints");
            foreach (var j in joints)
            {
                w.WriteStartObject();
                w.WriteString("name", j.Name);
                w.WriteNumber("min", j.Min);
                w.WriteNumber("max", j.Max);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The robot's angles now, and which joints it holds.</summary>
    public static byte[] Joints(ReadOnlySpan<int> angles, ReadOnlySpan<bool> held)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("type", "robotJoints");
            w.WriteStartArray("angles");
            foreach (var v in angles) w.WriteNumberValue(v);
            w.WriteEndArray();
            w.WriteStartArray("held");
            foreach (var v in held) w.WriteBooleanValue(v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static bool WholeNumber(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    private static bool Garbled(string why, out string error)
    {
        error = why;
        return true;
    }
}
