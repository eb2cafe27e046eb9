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

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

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

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
        AudioOutput.SourceStopped(this);
    }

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

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => AudioOutput.SourceStopped(this);
}
