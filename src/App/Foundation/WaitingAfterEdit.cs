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
    public static void Show(Behaviour owner, Func<bool> stillAwaited) => owner.StartRoutine(ShowOnceLifted(stillAwaited));

    private static IEnumerator ShowOnceLifted(Func<bool> stillAwaited)
    {
        // The edit ends before the press that ended it counts as down: look once the frame's input is handled.
        yield return Wait.EndOfFrame;
        while (Input.GetMouseButton(0)) yield return null;
        if (stillAwaited()) ShowMsgCanvasScript.Instance?.ShowWaiting();
    }
}
