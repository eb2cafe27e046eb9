using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Platform.Media;

/// <summary>
/// A player of one clip on a node. Playing runs on the loop's clock: it is playing from <see cref="Play"/>
/// until the clip's length has passed (for ever when looping) or <see cref="Stop"/>. There is no sound
/// device behind it here; what a host plays is up to the host.
/// </summary>
public sealed class AudioSource : Behaviour, IUpdate
{
    private float _volume = 1f;

    /// <summary>The clip it plays.</summary>
    public AudioClip? Clip { get; set; }
    /// <summary>Whether the clip starts over once it ends, until stopped.</summary>
    public bool Loop { get; set; }
    /// <summary>Whether it plays silently: its time runs, nothing is heard.</summary>
    public bool Mute { get; set; }

    /// <summary>How loud it plays, 0 to 1 (clamped; not a number is 0).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether it is playing now.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; private set; }

    /// <summary>How many times playing started.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays the clip from its start; nothing without a clip.</summary>
    public void Play()
    {
        if (Clip is null) return;
        Time = 0;
        IsPlaying = true;
        PlayCount++;
        AudioOutput.SourceStarted(this);
    }

    /// <summary>Stops and goes back to the clip's start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
        AudioOutput.SourceStopped(this);
    }

    /// <summary>Moves the clip's time on by the frame's; at the clip's end it starts over when looping, else it stops.</summary>
    public void Update()
    {
        if (!IsPlaying) return;
        if (Clip is null) { Stop(); return; }
        Time += AppLoop.Current.DeltaTime;
        double length = Clip.Length;
        if (Time < length) return;
        if (Loop && length > 0) Time %= length;
        else Stop();
    }

    /// <summary>A disabled source stops.</summary>
    protected internal override void OnDisable() => Stop();

    /// <summary>A destroyed source leaves the mix.</summary>
    protected internal override void OnDestroy() => AudioOutput.SourceStopped(this);
}
