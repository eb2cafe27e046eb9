using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.RobotLink;

/// <summary>
/// A special-move button of the remote-control screen. Pressing it makes it the one held (when none
/// is); releasing the held one asks for a <c>StopMove</c>. The remote control's sampler sends the
/// move while it is held.
/// </summary>
public class RegularMoves : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum RegularTypes { BigGun = 0, SmallGun = 1, FireGren = 2 }

    /// <summary>The button being held; none when idle.</summary>
    public static RegularMoves? RegularChoose;

    /// <summary>A release is waiting to be turned into <c>StopMove</c>.</summary>
    public static bool isSendStop;

    /// <summary>A press is waiting to start the move's sound.</summary>
    public static bool isBeginAnim;

    public RegularTypes Type;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (RegularChoose is not null) return;
        RegularChoose = this;
        isBeginAnim = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (RegularChoose != this) return;
        RegularChoose = null;
        isSendStop = true;
    }

    protected override void OnDestroy()
    {
        if (RegularChoose == this) RegularChoose = null;
    }

    internal static void ResetStatics()
    {
        RegularChoose = null;
        isSendStop = false;
        isBeginAnim = false;
    }
}
