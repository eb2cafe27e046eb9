using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Platform.Data;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Actions;

/// <summary>Steps of the voice-action tests: the screen reached as a user reaches it, and speaking to it.</summary>
internal static class VoiceSteps
{
    public static VioceCanvasMainScripts Voice => VioceCanvasMainScripts.Instance!;

    /// <summary>Connected, then home, programming, voice; the robot's answers to the opening have come.</summary>
    public static AppHarness OpenVoice(AppHarness? harness = null)
    {
        var h = harness ?? new AppHarness();
        h.ConnectRobot();
        h.Advance(0.6);
        h.Tap("ToProgrammingButton");
        h.OpenScreen<VioceCanvasMainScripts>(() => h.Tap("ToVoicelProgrammingButton"));
        h.Advance(0.5);
        return h;
    }

    /// <summary>Holds the talk button for a second while the service is set to hear the text, and waits for its answer.</summary>
    public static void Say(AppHarness h, string text)
    {
        h.Cloud.Dictation.AnswerNext(text);
        Hold(h, 1);
    }

    public static void Hold(AppHarness h, double seconds)
    {
        var at = h.CenterOf("ToVioceButton");
        h.Press(at);
        h.Frame();
        h.Advance(seconds);
        h.Release(at);
        h.Frame();
        h.RunUntil(() => !WebSocket.InProgress, 10, "the dictation done");
        h.Frame();
    }

    /// <summary>The start block shown and the phrases added, each as the dictation callback gives them; their "滴" answers come.</summary>
    public static void Program(AppHarness h, params string[] phrases)
    {
        Voice.GetAudioResult(VioceCanvasMainScripts.StartProgramming);
        foreach (var phrase in phrases) Voice.GetAudioResult(phrase);
        h.Advance(2);
    }

    public static string Gb(byte[] payload) => TextEncodings.GB18030.GetString(payload);

    /// <summary>The frames the robot received from a point on, as (type, payload text or hex).</summary>
    public static List<ReceivedFrame> Since(AppHarness h, int count) => h.Robot.Received.Skip(count).ToList();
}
