using System.Collections;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The waiting panel of a request that the end of an edit sent. An edit mostly ends because a finger
/// came down on another control ("Done", a tag), before that tap is handled; were the panel to show at
/// once it would take the tap. It shows once the finger is up, while the answer is still awaited.
/// </summary>
public static class WaitingAfterEdit
{
    /// <summary>Holds the waiting panel for <paramref name="request"/> once the finger is up, should it still run then.</summary>
    public static void Show(Behaviour owner, Routine request) => owner.StartRoutine(ShowOnceLifted(request));

    private static IEnumerator ShowOnceLifted(Routine request)
    {
        // The edit ends before the press that ended it counts as down: look once the frame's input is handled.
        yield return Wait.EndOfFrame;
        while (Input.GetMouseButton(0) && !request.IsDone) yield return null;
        ShowMsgCanvasScript.ShowWaitingFor(request);
    }
}
