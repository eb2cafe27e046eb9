using System.Collections;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.RobotLink;

namespace Companion.Robot;

/// <summary>
/// A volume slider's send, shared by the home screen and the remote control: the last value of a quick
/// series goes to the robot <see cref="Delay"/> seconds after it, then the other screen's slider follows.
/// Its wait runs on the screen that owns it, so it ends with that screen.
/// </summary>
public sealed class VolumeSend
{
    public const double Delay = 0.5;

    private readonly Behaviour _owner;
    private readonly Action<int> _sent;

    /// <param name="sent">Runs with the volume once it went out.</param>
    public VolumeSend(Behaviour owner, Action<int> sent)
    {
        _owner = owner;
        _sent = sent;
    }

    /// <summary>The send waiting for the series to end; null when none waits.</summary>
    public Routine? Pending { get; private set; }

    /// <summary>The slider moved: the send waiting for an earlier value gives way to this one.</summary>
    public void Change(float value)
    {
        if (Pending is not null) _owner.StopRoutine(Pending);
        Pending = _owner.StartRoutine(Send((int)value));
    }

    private IEnumerator Send(int volume)
    {
        yield return Wait.Seconds(Delay);
        MainScript.Instance?.SendCommand(BLECommand.CommandType.VoiceControl, [(byte)volume]);
        _sent(volume);
        Pending = null;
    }
}
