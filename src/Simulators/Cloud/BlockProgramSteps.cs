using System.Globalization;
using System.Text.Json;

namespace Companion.Simulators.Cloud;

/// <summary>
/// A block program (the JSON of a ".vad" file) as the robot runs it, for the sample clips: the
/// command blocks under the start block in their order, each as its steps. A walk (forward, back,
/// to a side) stands up first, then takes its steps; a turn takes its steps turning
/// <see cref="TurnEach"/> degrees each; the humanoid start pose is a move to the zero pose. The
/// vehicle's commands and blocks of other kinds show nothing here; a text that does not read as a
/// program has no commands.
/// </summary>
public static class BlockProgramSteps
{
    /// <summary>How far the robot turns in one step of a turn.</summary>
    public const float TurnEach = 45;

    /// <summary>The most steps a command's time value gives.</summary>
    public const int MostSteps = 10;

    private const double StandSeconds = 0.3;

    /// <summary>The steps of each command under the start block, in order.</summary>
    public static IReadOnlyList<SampleStep[]> Commands(ReadOnlySpan<byte> program)
    {
        if (program.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) program = program[3..];
        try
        {
            using var json = JsonDocument.Parse(program.ToArray());
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("startBmSaveData", out var starts) || starts.ValueKind != JsonValueKind.Array || starts.GetArrayLength() == 0
                || starts[0].ValueKind != JsonValueKind.Object || !starts[0].TryGetProperty("childIds", out var children) || children.ValueKind != JsonValueKind.Array)
                return [];
            var commands = new Dictionary<int, JsonElement>();
            if (root.TryGetProperty("CommandBmSaveData", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var command in list.EnumerateArray())
                    if (command.ValueKind == JsonValueKind.Object && command.TryGetProperty("Id", out var id) && Number(id) is { } key) commands.TryAdd(key, command);
            var made = new List<SampleStep[]>();
            foreach (var child in children.EnumerateArray())
                if (Number(child) is { } key && commands.TryGetValue(key, out var command) && StepsOf(command) is { Length: > 0 } steps) made.Add(steps);
            return made;
        }
        catch (JsonException)
        {
            return [];
        }
    }

    private static int? Number(JsonElement value) => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n : null;

    private static SampleStep[] StepsOf(JsonElement command)
    {
        int type = command.TryGetProperty("MCommandType", out var t) && Number(t) is { } v ? v : -1;
        int steps = command.TryGetProperty("Duration", out var d) && d.ValueKind == JsonValueKind.String
            && int.TryParse(d.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? Math.Clamp(n, 0, MostSteps) : 0;
        return type switch
        {
            0 or 1 or 4 or 5 => [SampleStep.MoveTo(SampleVideos.Rest, StandSeconds), .. SampleVideos.Steps(steps)],
            6 => SampleVideos.Steps(steps, TurnEach),
            7 => SampleVideos.Steps(steps, -TurnEach),
            8 => [SampleStep.MoveTo(SampleVideos.Rest, StandSeconds)],
            _ => [],
        };
    }
}
