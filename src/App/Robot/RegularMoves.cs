using Companion.Platform.Scene;

namespace Companion.Robot;

/// <summary>A special-move button of the remote-control screen, and the one held now.</summary>
public class RegularMoves : Behaviour
{
    public enum RegularTypes { BigGun = 0, SmallGun = 1, FireGren = 2 }

    /// <summary>The button being held; none when idle.</summary>
    public static RegularMoves? RegularChoose;

    /// <summary>A release is waiting to be turned into <c>StopMove</c>.</summary>
    public static bool isSendStop;

    /// <summary>A press is waiting to start the move's sound.</summary>
    public static bool isBeginAnim;

    public RegularTypes Type;

    internal static void ResetStatics()
    {
        RegularChoose = null;
        isSendStop = false;
        isBeginAnim = false;
    }
}
