using System.Collections;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;

namespace Companion.Courses;

/// <summary>
/// Reports that must reach the service whatever the screen does next (task progress, completion,
/// usage record): they run on this main-scene behaviour, which no screen stops, so closing a lesson
/// cuts none. Each logs its result code when it ends; bodies, which hold the token, are never logged.
/// </summary>
public class BackgroundRequests : SceneSingleton<BackgroundRequests>
{
    /// <summary>Sends one report; <paramref name="what"/> names it in the log.</summary>
    public static void Send(string url, byte[] body, string what)
    {
        if (Instance is not { } runner)
        {
            Log.Warning($"BackgroundRequests: no runner in the scene; the report {what} is not sent.");
            return;
        }
        runner.StartRoutine(runner.Report(url, body, what));
    }

    private IEnumerator Report(string url, byte[] body, string what)
    {
        yield return HalvexClientNetBase.ConnectAndWait(url, body, result =>
            Log.Info(result is null ? $"BackgroundRequests: {what} got no reply." : $"BackgroundRequests: {what} answered {result.code}."));
    }
}
