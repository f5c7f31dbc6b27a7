namespace Kestrix.Game.Backdrop;

using Kestrix.Engine;

/// <summary>Breathes a material's colour slowly up and down: a whole star layer brightening and fading.</summary>
public sealed class MaterialPulse : Component
{
    public Material? material;
    /// <summary>The colour at its brightest. Given, not read from the material: materials outlive a scene, and a reload must not start from a dimmed one.</summary>
    public Color baseColor = Color.white;
    public float period = 6f;
    /// <summary>Share of the colour taken away at the faintest.</summary>
    public float depth = 0.35f;
    public float phase;

    protected override void Update()
    {
        if (material is null || period <= 0f) return;
        float t = (float)(Time.GameTime % (period * 1000.0));
        float w = 0.5f + 0.5f * MathF.Sin(MathF.Tau * t / period + phase);
        material.color = baseColor * (1f - depth * w);
    }

    protected override void OnDisable()
    {
        if (material is not null) material.color = baseColor;
    }
}
