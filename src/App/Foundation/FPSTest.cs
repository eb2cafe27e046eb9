using System.Globalization;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>A frame-rate read-out for testing on devices: frames per second, refreshed about once a second.</summary>
public class FPSTest : Behaviour, IUpdate
{
    public Text? FPSText;

    /// <summary>Loop time (seconds) at which the current measuring interval began.</summary>
    public double StartFpsTime;

    /// <summary>Frames counted in the interval.</summary>
    public int fps;

    /// <summary>Seconds elapsed in the interval.</summary>
    public double subTime;

    protected override void Start()
    {
        FPSText ??= GetComponent<Text>();
        StartFpsTime = Time.Now;
        DeviceServices.KeepScreenAwake = true;
    }

    public void Update()
    {
        fps++;
        subTime = Time.Now - StartFpsTime;
        if (subTime <= 1) return;
        if (FPSText is not null) FPSText.Value = (fps / subTime).ToString("0.0", CultureInfo.InvariantCulture);
        StartFpsTime = Time.Now;
        fps = 0;
    }
}
