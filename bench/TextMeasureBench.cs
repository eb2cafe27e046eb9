using BenchmarkDotNet.Attributes;
using Companion.Platform.Ui;

namespace Companion.Bench;

/// <summary>A text measured again, as a screen does every frame: the width and the wrapped height of a title.</summary>
[MemoryDiagnoser]
public class TextMeasureBench
{
    private const string Title = "Connect the robot 连接机器人";

    [GlobalSetup]
    public void Setup()
    {
        TextMeasure.Width(Title, 30);
        TextMeasure.Height(Title, 30, 300);
    }

    [Benchmark]
    public float MeasuredAgain() => TextMeasure.Width(Title, 30) + TextMeasure.Height(Title, 30, 300);
}
