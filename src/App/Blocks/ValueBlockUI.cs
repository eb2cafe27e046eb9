using System.Globalization;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// A block with a value panel on it: a slider with its range written at its ends and minus and plus
/// buttons. Opening sets range and value without notifying, so only the slider and the buttons write
/// the value text. While the panel is open the block does not drag; deselecting closes it.
/// </summary>
public abstract class ValueBlockUI : BlockUIBase
{
    public Button? SliderValueSubBtn;
    public Button? SliderValueAddBtn;
    public Node? ThresholdPlane;
    public Slider? ValueChangeSlider;
    public Text? SliderMinValueText;
    public Text? SliderMaxValueText;

    private bool _opening;

    public bool PanelOpen => ThresholdPlane is { ActiveSelf: true };

    /// <summary>The slider moved while the panel is open: write its value where the panel's value lives.</summary>
    protected abstract void SliderValueChanged(string value);

    protected override void Awake()
    {
        ValueChangeSlider?.OnValueChanged.AddListener(OnSlider);
        SliderValueSubBtn?.OnClick.AddListener(() => StepSlider(-1));
        SliderValueAddBtn?.OnClick.AddListener(() => StepSlider(1));
        ThresholdPlane?.SetActive(false);
        LocaliseTexts();
    }

    private void OnSlider(float value)
    {
        if (ValueChangeSlider is not null) SliderSteps.Show(ValueChangeSlider, SliderValueSubBtn, SliderValueAddBtn);
        if (_opening || !PanelOpen) return;
        SliderValueChanged(((int)value).ToString(CultureInfo.InvariantCulture));
        BlockManager.Edited();
    }

    private void StepSlider(int step)
    {
        if (ValueChangeSlider is { } slider && PanelOpen) slider.Value += step;
    }

    /// <summary>Shows the panel for a value text: range and end labels, the slider at the parsed number (0 when it is none).</summary>
    protected void OpenPanel(int min, int max, string valueText)
    {
        if (ThresholdPlane is null) return;
        ThresholdPlane.SetActive(true);
        if (SliderMinValueText is not null) SliderMinValueText.Value = min.ToString(CultureInfo.InvariantCulture);
        if (SliderMaxValueText is not null) SliderMaxValueText.Value = max.ToString(CultureInfo.InvariantCulture);
        if (ValueChangeSlider is not { } slider) return;
        _opening = true;
        try
        {
            slider.WholeNumbers = true;
            slider.Min = min;
            slider.Max = max;
            slider.SetValueWithoutNotify(ParseOrZero(valueText));
            SliderSteps.Show(slider, SliderValueSubBtn, SliderValueAddBtn);
        }
        finally { _opening = false; }
    }

    protected void ClosePanel() => ThresholdPlane?.SetActive(false);

    public static int ParseOrZero(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public override void OnDrag(PointerEventData eventData)
    {
        if (PanelOpen) return;
        base.OnDrag(eventData);
    }

    public override void SetNormalImg()
    {
        base.SetNormalImg();
        ClosePanel();
    }
}
