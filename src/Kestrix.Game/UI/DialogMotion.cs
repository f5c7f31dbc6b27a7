namespace Kestrix.Game.UI;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// A dialog grows from <see cref="UiStyle.DialogScaleFrom"/> to its full size over
/// <see cref="UiStyle.DialogTime"/> of real time each time it is shown, so it opens softly even
/// while the battle runs slowed or paused behind it.
/// </summary>
public sealed class DialogMotion : Component
{
    private double shownAt = double.NaN;

    protected override void OnEnable()
    {
        shownAt = Time.RealtimeSinceStartup;
        Transform.LocalScale = new Vector3(UiStyle.DialogScaleFrom);
    }

    protected override void Update()
    {
        if (double.IsNaN(shownAt)) return;
        float t = (float)((Time.RealtimeSinceStartup - shownAt) / UiStyle.DialogTime);
        if (t >= 1f)
        {
            Transform.LocalScale = Vector3.One;
            shownAt = double.NaN;
            return;
        }
        // eases out: most of the growth at the start
        float k = 1f - (1f - t) * (1f - t);
        Transform.LocalScale = new Vector3(UiStyle.DialogScaleFrom + (1f - UiStyle.DialogScaleFrom) * k);
    }
}
