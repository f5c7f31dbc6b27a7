namespace Kestrix.Game.Backdrop;

using Kestrix.Engine;

/// <summary>
/// Makes a handful of glow sprites flicker like stars seen through haze: each stays bright most of
/// the time and dips now and then, at its own pace.
/// </summary>
public sealed class Twinkle : Component
{
    public ParticleEffect[] sprites = Array.Empty<ParticleEffect>();
    /// <summary>Dips per second, on average.</summary>
    public float rate = 0.6f;
    /// <summary>How deep a dip goes: 0 steady, 1 out.</summary>
    public float depth = 0.7f;
    public int seed = 1;

    private Color[] bright = Array.Empty<Color>();
    private float[] phase = Array.Empty<float>();
    private float[] speed = Array.Empty<float>();

    protected override void Start()
    {
        int n = sprites.Length;
        bright = new Color[n];
        phase = new float[n];
        speed = new float[n];
        var rnd = new Random(seed);
        for (int i = 0; i < n; i++)
        {
            bright[i] = sprites[i] is null ? Color.white : sprites[i].glowColor;
            phase[i] = (float)rnd.NextDouble() * MathF.Tau;
            speed[i] = MathF.Tau * rate * (0.5f + (float)rnd.NextDouble());
        }
    }

    protected override void Update()
    {
        float t = (float)(Time.GameTime % 3600.0);
        for (int i = 0; i < sprites.Length; i++)
        {
            var s = sprites[i];
            if (s is null) continue;
            var c = bright[i] * Level(t * speed[i] + phase[i], depth);
            s.glowColor = c;
            s.glowEndColor = c;
        }
    }

    /// <summary>Brightness at a wave angle: near 1 most of the time, a short dip once a turn.</summary>
    public static float Level(float angle, float depth)
    {
        float w = 0.5f + 0.5f * MathF.Sin(angle);
        float w2 = w * w;
        return 1f - depth * w2 * w2 * w2;
    }
}
