using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The minus and plus buttons beside a slider: each takes presses only while the slider takes input
/// and has room its way, so one at the slider's end shows that it has nothing more to give.
/// </summary>
public static class SliderSteps
{
    public static void Show(Slider slider, Button? less, Button? more)
    {
        bool on = slider.Interactable;
        if (less is not null) less.Interactable = on && slider.Value > slider.Min;
        if (more is not null) more.Interactable = on && slider.Value < slider.Max;
    }
}
