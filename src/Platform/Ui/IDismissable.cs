using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// Something a control opened over the screen (a drop-down's option list) that goes by itself once the
/// control no longer shows: the UI system holds those open and dismisses each whose control was hidden,
/// disabled or destroyed before it handles the next pointer event, so no list is left over a screen
/// that closed under it.
/// </summary>
internal interface IDismissable
{
    /// <summary>The node of the control that opened it; once that node no longer shows, it is dismissed.</summary>
    Node Node { get; }

    /// <summary>Live and enabled; once it is not, it is dismissed.</summary>
    bool IsActiveAndEnabled { get; }

    /// <summary>Closes what was opened.</summary>
    void Dismiss();
}
