namespace Kestrix.Game.Battle;

using System.Collections;
using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// Hit points of a shield dome. Raised, it pops up and then loses a point every half second by
/// itself; its colour fades with its hit points. Hits on a dome never count as the player's.
/// </summary>
public class ShieldKillable : Killable
{
    public const string ColorProperty = "_BaseColor";
    public const float FullAlpha = 0.5f;
    public const float DecayPeriod = 0.5f;

    private static readonly WaitForSeconds decayWait = new(DecayPeriod);

    private MeshRenderer? meshRenderer;
    private Vector3 fullScale = Vector3.One;

    protected override void Awake()
    {
        base.Awake();
        // Raised again while still popping up, the current scale would be a partial one; the dome
        // would shrink with every raise. The size it was built with is the one to grow back to.
        fullScale = Transform.LocalScale;
    }

    public override bool OnHit(int damage, int f, int fingerId)
    {
        bool result = base.OnHit(damage, f, -1);
        if (initLife > 0) SetAlpha((float)life / initLife * FullAlpha);
        return result;
    }

    public override void OnDead(int f, int fingerId)
    {
        base.OnDead(f, fingerId);
        StopAllCoroutines();
    }

    public override void OnReset()
    {
        SetAlpha(FullAlpha);
        Transform.LocalScale = Vector3.Zero;
        Tween.ScaleTo(GameObject, TweenArgs.Hash("scale", fullScale, "time", 1f, "easeType", "easeOutBack", "loopType", "none"));
        StartCoroutine(Decay());
    }

    /// <summary>The dome's current opacity.</summary>
    public float Alpha => Material?.GetColor(ColorProperty).a ?? 0f;

    private Material? Material
    {
        get
        {
            if (meshRenderer is null || meshRenderer.IsDestroyed) meshRenderer = GetComponent<MeshRenderer>();
            return meshRenderer?.material;
        }
    }

    private void SetAlpha(float a)
    {
        var m = Material;
        if (m is null) return;
        var c = m.GetColor(ColorProperty);
        c.a = a;
        m.SetColor(ColorProperty, c);
    }

    private IEnumerator Decay()
    {
        while (true)
        {
            OnHit(1, 0, -1);
            yield return decayWait;
        }
    }
}
