/*
 * Collects named tween settings as loose objects and converts them to typed values when they are
 * read. Hash fills an instance through Set, which checks no value, so a wrong type surfaces only
 * when a typed getter asks for it. Those getters treat a missing or null entry as not given and
 * throw ArgumentException for one they cannot convert. Set, Contains and the indexer pass keys
 * through Canon; the internal readers look up the key exactly as given, apart from case.
 */
using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// Named tween parameters, keys compared without case ("easeType" and "easetype" are one key).
/// Known keys: "scale", "position", "rotation", "amount", "x", "y", "z", "time", "delay",
/// "easeType", "loopType" (or "loop"), "isLocal", "oncomplete", "oncompletetarget", "oncompleteparams".
/// </summary>
public sealed class TweenArgs
{
    private readonly Dictionary<string, object?> values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Builds the parameters from name/value pairs: Hash("scale", v, "time", 1f).</summary>
    public static TweenArgs Hash(params object?[] pairs)
    {
        if (pairs.Length % 2 != 0) throw new ArgumentException("tween parameters come in name/value pairs");
        var args = new TweenArgs();
        for (int i = 0; i < pairs.Length; i += 2)
        {
            // The position counts names and values together, so names sit at even positions: a bad
            // second name is reported at 2.
            if (pairs[i] is not string key || key.Length == 0)
                throw new ArgumentException($"tween parameter name expected at position {i}, got '{pairs[i]}'");
            args.Set(key, pairs[i + 1]);
        }
        return args;
    }

    public TweenArgs Set(string key, object? value)
    {
        // Overwrites an earlier value, so the last pair wins, also between "loop" and "loopType".
        values[Canon(key)] = value;
        return this;
    }

    /// <summary>
    /// True for a key stored with null too, although the typed getters report such a key as absent.
    /// </summary>
    public bool Contains(string key) => values.ContainsKey(Canon(key));

    public object? this[string key] => values.TryGetValue(Canon(key), out var v) ? v : null;

    private static string Canon(string key) => string.Equals(key, "loop", StringComparison.OrdinalIgnoreCase) ? "loopType" : key;

    internal bool TryGetFloat(string key, out float value)
    {
        value = 0f;
        if (!values.TryGetValue(key, out var v) || v is null) return false;
        value = v switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            long l => l,
            short s => s,
            decimal m => (float)m,
            _ => throw new ArgumentException($"tween parameter \"{key}\" must be a number, got {v.GetType().Name}"),
        };
        // Catches NaN and infinity, including a double too large for a float: 1e300 becomes
        // infinity in the cast above and is refused here.
        if (!float.IsFinite(value)) throw new ArgumentException($"tween parameter \"{key}\" must be finite");
        return true;
    }

    internal bool TryGetVector(string key, out Vector3 value)
    {
        value = default;
        if (!values.TryGetValue(key, out var v) || v is null) return false;
        value = v switch
        {
            Vector3 v3 => v3,
            Transform t => key.Equals("scale", StringComparison.OrdinalIgnoreCase) ? t.LocalScale : t.Position,
            _ => throw new ArgumentException($"tween parameter \"{key}\" must be a Vector3, got {v.GetType().Name}"),
        };
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            throw new ArgumentException($"tween parameter \"{key}\" must be finite");
        return true;
    }

    /// <summary>
    /// The result tells whether the key was given, the out value what it says: a stored false
    /// returns true with value false.
    /// </summary>
    internal bool TryGetBool(string key, out bool value)
    {
        value = false;
        if (!values.TryGetValue(key, out var v) || v is null) return false;
        value = v switch
        {
            bool b => b,
            string s when bool.TryParse(s, out var p) => p,
            _ => throw new ArgumentException($"tween parameter \"{key}\" must be true or false, got '{v}'"),
        };
        return true;
    }

    internal EaseType GetEase(EaseType fallback)
    {
        if (!values.TryGetValue("easeType", out var v) || v is null) return fallback;
        return v switch
        {
            EaseType e => e,
            string s when Ease.TryParse(s, out var e) => e,
            _ => throw new ArgumentException($"unknown ease type '{v}'"),
        };
    }

    internal LoopType GetLoop()
    {
        if (!values.TryGetValue("loopType", out var v) || v is null) return LoopType.none;
        return v switch
        {
            LoopType l => l,
            string s when Enum.TryParse<LoopType>(s, true, out var l) && Enum.IsDefined(l) => l,
            _ => throw new ArgumentException($"unknown loop type '{v}'"),
        };
    }

    /// <summary>
    /// Skips Canon, so a caller must ask for "loopType"; "loop" finds nothing because Set never
    /// stores under it.
    /// </summary>
    internal object? Get(string key) => values.TryGetValue(key, out var v) ? v : null;
}
