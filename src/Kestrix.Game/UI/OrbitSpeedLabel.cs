namespace Kestrix.Game.UI;

using System.Globalization;
using Kestrix.Engine;
using Kestrix.Game.Camera;

/// <summary>
/// Shows the automatic orbit beside the orbit buttons: its direction and its rate against the
/// standard turn ("← 40×", "1× →", "0×"). Written only when the rate changes.
/// </summary>
public sealed class OrbitSpeedLabel : Component
{
    public MainCameraCtrl? cameraCtrl;
    public Text? label;
    private float shown = float.NaN;

    public static string Format(float rate)
    {
        float m = MathF.Abs(rate);
        if (m < 0.005f) return "0×";
        string n = m.ToString(m >= 10f ? "0" : "0.##", CultureInfo.InvariantCulture) + "×";
        // a positive rate turns the camera to the left
        return rate > 0f ? "← " + n : n + " →";
    }

    protected override void Update()
    {
        if (cameraCtrl is null || label is null) return;
        float rate = cameraCtrl.AroundRate;
        if (rate == shown) return;
        shown = rate;
        label.text = Format(rate);
    }
}
