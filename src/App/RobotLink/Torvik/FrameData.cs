namespace Torvik;

/// <summary>
/// One timed change of the keyframe player. The array is kept as given, not copied: the step
/// frames of one keyframe share one array, and nobody changes it after creation.
/// </summary>
public sealed class FrameData
{
    private readonly double _time;
    private readonly float[] _data;

    public FrameData(float[] currentData, double sec)
    {
        _data = currentData;
        _time = sec;
    }

    /// <summary>Duration of this frame in milliseconds.</summary>
    public double Time => _time;

    /// <summary>The joint changes of this frame.</summary>
    public float[] Data => _data;
}
