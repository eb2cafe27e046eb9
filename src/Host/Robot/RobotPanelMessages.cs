using System.Collections.Frozen;
using System.Text.Json;
using Companion.Host.Link;

namespace Companion.Host.Robot;

/// <summary>
/// The robot panel's messages (<see cref="RobotPanel"/>); angles are whole degrees from the robot's
/// rest pose. Host to page: the offer, the socket's first message where the robot is the simulated
/// one, {"type":"robotPanel","joints":[{"name":"LeftHip","min":-90,"max":165},...]}, and the robot's
/// angles, {"type":"robotJoints","angles":[...],"held":[...]}. Page to host: {"type":"robotPanel","open":true},
/// {"type":"robotJoint","joint":11,"angle":45} and {"type":"robotRest"}.
/// </summary>
public static class RobotPanelMessages
{
    public const string Panel = "robotPanel";
    public const string Joints = "robotJoints";
    public const string Joint = "robotJoint";
    public const string Rest = "robotRest";

    /// <summary>Reads a panel's message of one type, against its joints; null with why when it does not fit.</summary>
    private delegate RobotPanelRequest? Reader(JsonElement message, IReadOnlyList<JointRange> joints, out string error);

    /// <summary>The types of the page's messages to the panel, each with its reader.</summary>
    private static readonly FrozenDictionary<string, Reader> Readers = new Dictionary<string, Reader>
    {
        [Panel] = ReadOpen,
        [Joint] = ReadJoint,
        [Rest] = (JsonElement _, IReadOnlyList<JointRange> _, out string error) =>
        {
            error = "";
            return new RobotPanelRequest(RobotPanelRequestKind.Rest);
        },
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The types of the page's messages the panel takes.</summary>
    public static IReadOnlyCollection<string> Types => Readers.Keys;

    /// <summary>
    /// A message of the panel's read against its joints: the request, or null with <paramref name="error"/>
    /// when it is dropped, either already (<see cref="PageRead.Error"/>) or now (its content never echoed).
    /// </summary>
    public static RobotPanelRequest? Read(PageRead message, IReadOnlyList<JointRange> joints, out string error)
    {
        error = message.Error;
        if (error.Length > 0) return null;
        if (message.Type is not { } type || !Readers.TryGetValue(type, out var reader))
        {
            error = "not a message of the robot panel";
            return null;
        }
        return reader(message.Message, joints, out error);
    }

    /// <summary>The offer a page gets on connecting when the robot is the simulated one: its joints, named and ranged.</summary>
    public static byte[] Offer(IReadOnlyList<JointRange> joints)
    {
        var m = new PageWriting(Panel);
        m.Json.WriteStartArray("joints");
        foreach (var j in joints)
        {
            m.Json.WriteStartObject();
            m.Json.WriteString("name", j.Name);
            m.Json.WriteNumber("min", j.Min);
            m.Json.WriteNumber("max", j.Max);
            m.Json.WriteEndObject();
        }
        m.Json.WriteEndArray();
        return m.Done();
    }

    /// <summary>The robot's angles now, and which joints it holds.</summary>
    public static byte[] Angles(ReadOnlySpan<int> angles, ReadOnlySpan<bool> held)
    {
        var m = new PageWriting(Joints);
        m.Json.WriteStartArray("angles");
        foreach (var v in angles) m.Json.WriteNumberValue(v);
        m.Json.WriteEndArray();
        m.Json.WriteStartArray("held");
        foreach (var v in held) m.Json.WriteBooleanValue(v);
        m.Json.WriteEndArray();
        return m.Done();
    }

    private static RobotPanelRequest? ReadOpen(JsonElement m, IReadOnlyList<JointRange> joints, out string error)
    {
        error = "";
        if (PageText.TrueOrFalse(m, "open", out bool open)) return new RobotPanelRequest(open ? RobotPanelRequestKind.Open : RobotPanelRequestKind.Close);
        error = "robotPanel without open true or false";
        return null;
    }

    private static RobotPanelRequest? ReadJoint(JsonElement m, IReadOnlyList<JointRange> joints, out string error)
    {
        error = "";
        if (!PageText.WholeNumber(m, "joint", out int joint) || joint < 0 || joint >= joints.Count)
        {
            error = $"robotJoint without a joint from 0 to {joints.Count - 1}";
            return null;
        }
        var range = joints[joint];
        if (!PageText.WholeNumber(m, "angle", out int angle) || angle < range.Min || angle > range.Max)
        {
            error = $"robotJoint without an angle {range.Name} reaches ({range.Min} to {range.Max})";
            return null;
        }
        return new RobotPanelRequest(RobotPanelRequestKind.Joint, joint, angle);
    }
}
