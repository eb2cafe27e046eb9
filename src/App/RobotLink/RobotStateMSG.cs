namespace Companion.RobotLink;

/// <summary>The robot's status, the eight bytes of a <c>States</c> answer in wire order.</summary>
public sealed class RobotStateMSG
{
    public int pattern;
    /// <summary>Battery charge in percent.</summary>
    public int battery;
    public int volume;
    /// <summary>Progress of the action being played, in percent; 100 = finished.</summary>
    public int playProgress;
    /// <summary>Non-zero: automatic stand-up on.</summary>
    public int Gyros;
    /// <summary>Non-zero: quick walking.</summary>
    public int Speed;
    public int Charg;
    /// <summary>Non-zero: automatic shut-down on.</summary>
    public int AutoOff;

    public RobotStateMSG(int pattern, int battery, int volume, int playProgress, int gyros, int speed, int charg, int autoOff)
    {
        this.pattern = pattern;
        this.battery = battery;
        this.volume = volume;
        this.playProgress = playProgress;
        Gyros = gyros;
        Speed = speed;
        Charg = charg;
        AutoOff = autoOff;
    }

    /// <summary>Reads payload bytes 0..7 unsigned; missing bytes give 0, later bytes are ignored.</summary>
    public static RobotStateMSG FromPayload(byte[] data)
    {
        int At(int i) => i < data.Length ? data[i] : 0;
        return new RobotStateMSG(At(0), At(1), At(2), At(3), At(4), At(5), At(6), At(7));
    }

    public override string ToString() =>
        $"pattern {pattern}, battery {battery}, volume {volume}, progress {playProgress}, gyros {Gyros}, speed {Speed}, charging {Charg}, auto-off {AutoOff}";
}
