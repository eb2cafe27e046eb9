using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>The end of an action-file download on the screens that offer one: the done tip, or the done toast while the tip is turned off.</summary>
public static class DownloadDoneTip
{
    public static void Show(Toggle? neverAgain, Node? tip)
    {
        if (neverAgain is { IsOn: true })
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("DownloadFileDone");
            return;
        }
        // The tip is the result and says it: the downloading toast goes rather than lie over its buttons.
        tip?.SetActive(true);
        ShowMsgCanvasScript.Instance?.HideToast();
    }
}
