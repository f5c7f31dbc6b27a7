/*
 * Turns the elapsed share of a tween into the share of its change to apply. Tween.Update divides
 * elapsed time by duration, passes the result through Ease.Evaluate, and scales the distance from
 * start to target by what comes back. Evaluate keeps no state, so a pingPong tween can run the
 * same curve backwards by passing falling progress. TryParse matches text against the EaseType
 * member names, so those names are part of the input format.
 */
namespace Kestrix.Engine;

/// <summary>Shapes of a tween's progress. Names match the texts designers write ("easeOutBack").</summary>
public enum EaseType
{
    linear,
    easeInQuad, easeOutQuad, easeInOutQuad,
    easeInCubic, easeOutCubic, easeInOutCubic,
    easeInSine, easeOutSine, easeInOutSine,
    easeInExpo, easeOutExpo, easeInOutExpo,
    easeInBack, easeOutBack, easeInOutBack,
}

/// <summary>
/// In Tween.Update only none ends by itself and fires the completion callback, unless the duration
/// is zero or less.
/// </summary>
public enum LoopType { none, loop, pingPong }

/// <summary>Ease curves: progress t in [0, 1] to a value that starts at 0 and ends at 1 (the Back curves overshoot).</summary>
public static class Ease
{
    // The customary overshoot of the Back curves: about 10 % past the end.
    private const float Overshoot = 1.70158f;
    private const float InOutOvershoot = Overshoot * 1.525f;

    public static float Evaluate(EaseType type, float t)
    {
        // Pins both ends exactly: without these checks easeInExpo would start at 2^-10, about
        // 0.001, and easeOutExpo would stop that far short of 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (type)
        {
            case EaseType.linear: return t;
            case EaseType.easeInQuad: return t * t;
            case EaseType.easeOutQuad: return t * (2f - t);
            case EaseType.easeInOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case EaseType.easeInCubic: return t * t * t;
            case EaseType.easeOutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case EaseType.easeInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case EaseType.easeInSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case EaseType.easeOutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case EaseType.easeInOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case EaseType.easeInExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case EaseType.easeOutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case EaseType.easeInOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, 10f - 20f * t);
            case EaseType.easeInBack: return t * t * ((Overshoot + 1f) * t - Overshoot);
            case EaseType.easeOutBack: { float u = t - 1f; return u * u * ((Overshoot + 1f) * u + Overshoot) + 1f; }
            case EaseType.easeInOutBack:
            {
                // The larger constant makes each half-size swing reach about 10 % too: t = 0.25
                // gives u = 0.5 and a result near -0.1.
                float s = InOutOvershoot;
                if (t < 0.5f)
                {
                    float u = 2f * t;
                    return 0.5f * u * u * ((s + 1f) * u - s);
                }
                // v runs from -1 to 0, and both halves give 0.5 at t = 0.5, so the curve has no
                // jump.
                float v = 2f * t - 2f;
                return 0.5f * (v * v * ((s + 1f) * v + s) + 2f);
            }
            default: return t;
        }
    }

    /// <summary>Parses a designer's name ("easeInOutExpo", any case).</summary>
    public static bool TryParse(string name, out EaseType type) =>
        Enum.TryParse(name, ignoreCase: true, out type) && Enum.IsDefined(type);
}
