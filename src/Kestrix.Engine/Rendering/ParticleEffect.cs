using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// A burst effect: glowing billboards that grow and fade around the object, and sparks that fly
/// out, slow down and fade. Explosions, hits and flashes are this with other numbers. Every
/// particle's state is a pure function of the effect's age and seed, so nothing is simulated
/// or allocated per frame.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    /// <summary>Starts when the object becomes active (an explosion copy plays as it appears).</summary>
    public bool playOnAwake = true;
    /// <summary>Restarts at the end instead of stopping.</summary>
    public bool loop;
    /// <summary>Game seconds from start to the last particle gone.</summary>
    public float duration = 1.2f;
    /// <summary>Radius the glow grows to, in scene units.</summary>
    public float size = 10f;
    /// <summary>Glow billboards (a flash and a few puffs around it).</summary>
    public int glowCount = 5;
    public Color glowColor = new(1f, 0.75f, 0.35f, 1f);
    public Color glowEndColor = new(0.9f, 0.2f, 0.05f, 0f);
    public int sparkCount = 24;
    /// <summary>Initial spark speed in units per second.</summary>
    public float sparkSpeed = 40f;
    /// <summary>Spark length as seconds of travel (streaks).</summary>
    public float sparkStreak = 0.06f;
    public float sparkWidth = 0.6f;
    public Color sparkColor = new(1f, 0.9f, 0.6f, 1f);
    /// <summary>Radius of the white flash at the start, as a share of <see cref="size"/>; 0 draws none.</summary>
    public float flash;
    /// <summary>Game seconds the flash takes to fade.</summary>
    public float flashTime = 0.15f;
    /// <summary>0 takes a seed from the object, so copies of one template differ.</summary>
    public int seed;
    /// <summary>Scales the alpha of every part: a backdrop body fading out of the camera's way dims its glows with it.</summary>
    public float opacity = 1f;

    private double startTime;
    private bool playing;

    private protected override RenderList List => RenderLists.Particles;

    public bool IsPlaying
    {
        get
        {
            if (playing && !loop && Age > duration) playing = false;
            return playing;
        }
    }

    /// <summary>Game seconds since the effect started (within the current loop when looping).</summary>
    public float Age
    {
        get
        {
            float a = (float)(Time.GameTime - startTime);
            if (loop && duration > 0 && a > duration) a %= duration;
            return a;
        }
    }

    public int EffectiveSeed => seed != 0 ? seed : InstanceId * 7919;

    public void Play()
    {
        startTime = Time.GameTime;
        playing = true;
    }

    public void Stop() => playing = false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        playing = false;
    }

    // ---- particle state, shared by the renderer and tests ----

    /// <summary>Glow i at this age: offset from the centre (world units), radius, colour with alpha.</summary>
    public void Glow(int i, float age, out Vector3 offset, out float radius, out Color color)
    {
        float t = duration <= 0 ? 1f : Math.Clamp(age / duration, 0f, 1f);
        uint h = Hash((uint)EffectiveSeed, (uint)i);
        // the first glow is the central flash; the others are puffs pushed out a little
        float spread = i == 0 ? 0f : size * 0.45f * Unit(h);
        offset = Direction(h) * spread * Ease(t);
        float start = i == 0 ? 0.35f : 0.15f;
        float grow = start + (1f - start) * Ease(t);
        radius = size * grow * (i == 0 ? 1f : 0.55f + 0.3f * Unit(h >> 8));
        var c = Color.Lerp(glowColor, glowEndColor, t);
        c.a *= (1f - t * t) * opacity; // bright to the end, then gone
        color = c;
    }

    /// <summary>The start flash at this age: radius and alpha (0 once it has faded).</summary>
    public void Flash(float age, out float radius, out float alpha)
    {
        float t = flashTime <= 0 ? 1f : Math.Clamp(age / flashTime, 0f, 1f);
        radius = size * flash * (0.6f + 0.4f * t);
        alpha = flash <= 0 ? 0f : (1f - t) * (1f - t) * opacity;
    }

    /// <summary>Spark i at this age: head and tail of its streak (relative to the centre) and its alpha.</summary>
    public void Spark(int i, float age, out Vector3 head, out Vector3 tail, out float alpha)
    {
        uint h = Hash((uint)EffectiveSeed ^ 0x9e3779b9u, (uint)i);
        var dir = Direction(h);
        float speed = sparkSpeed * (0.5f + Unit(h >> 5));
        float life = duration * (0.45f + 0.55f * Unit(h >> 11));
        float a = MathF.Min(age, life);
        // v = v0·e^(-k·t): sparks slow down smoothly; distance is the integral
        const float k = 2.5f;
        float d = speed * (1f - MathF.Exp(-k * a)) / k;
        float dt = MathF.Min(a, sparkStreak);
        float d0 = speed * (1f - MathF.Exp(-k * (a - dt))) / k;
        head = dir * d;
        tail = dir * d0;
        float f = life <= 0 ? 1f : Math.Clamp(age / life, 0f, 1f);
        alpha = (1f - f) * opacity;
    }

    private static float Ease(float t) => 1f - (1f - t) * (1f - t) * (1f - t);

    private static uint Hash(uint a, uint b)
    {
        uint h = a * 0x85ebca6bu ^ (b + 0x27d4eb2fu) * 0xc2b2ae35u;
        h ^= h >> 15; h *= 0x2c1b3c6du; h ^= h >> 12; h *= 0x297a2d39u; h ^= h >> 15;
        return h;
    }

    private static float Unit(uint h) => (h & 0xffffff) / 16777216f;

    private static Vector3 Direction(uint h)
    {
        float z = Unit(h) * 2f - 1f;
        float ang = Unit(h * 0x9e3779b1u) * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(ang), r * MathF.Sin(ang), z);
    }
}
