namespace Kestrix.Game.Content;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Weapons;

/// <summary>Turns a shot along its flight, for beams whose firing does not aim them.</summary>
public sealed class ShotFacing : Component
{
    private ZdMover? mover;
    private Vector3 facing;

    protected override void LateUpdate()
    {
        mover ??= GetComponent<ZdMover>();
        if (mover is null || !mover.started) return;
        var d = mover.direct;
        if (d == facing || d == Vector3.Zero) return;
        facing = d;
        Transform.Rotation = MathX.LookRotation(d);
    }
}

/// <summary>The looks of shots and effects: lines, trails and bursts, made by code.</summary>
public static class ShotLooks
{
    /// <summary>A straight glowing line along the object's z, from −half to +half.</summary>
    public static LineRenderer Line(GameObject on, float half, float width, Color color, Material material, int force)
    {
        var l = on.AddComponent<LineRenderer>();
        l.SetPositions(stackalloc[] { new Vector3(0f, 0f, -half), new Vector3(0f, 0f, half) });
        l.startWidth = l.endWidth = width;
        l.startColor = color;
        l.endColor = color;
        l.material = material;
        l.tintGroup = force;
        return l;
    }

    /// <summary>A fading trail; <paramref name="head"/> is the radius of a bright glow at the object (a rocket's flame).</summary>
    public static TrailRenderer Trail(GameObject on, float time, float width, Color color, int force, float head = 0f)
    {
        var t = on.AddComponent<TrailRenderer>();
        t.time = time;
        t.startWidth = width;
        t.endWidth = 0f;
        t.minVertexDistance = MathF.Max(0.5f, width);
        t.startColor = color;
        t.endColor = new Color(color.r, color.g, color.b, 0f);
        t.tintGroup = force;
        t.headGlow = head;
        return t;
    }

    /// <summary>A burst: a glow of <paramref name="size"/> and sparks flying out, opened by a white flash of <paramref name="flash"/> × size.</summary>
    public static ParticleEffect Burst(GameObject on, float size, float duration, int sparks, float sparkSpeed, Color glow, Color glowEnd, float flash = 0f)
    {
        var e = on.AddComponent<ParticleEffect>();
        e.size = size;
        e.duration = duration;
        e.glowCount = size > 30f ? 6 : 4;
        e.glowColor = glow;
        e.glowEndColor = glowEnd;
        e.sparkCount = sparks;
        e.sparkSpeed = sparkSpeed;
        e.sparkWidth = MathF.Max(0.3f, size * 0.04f);
        // streaks long enough to read as sparks, not dots
        e.sparkStreak = 0.12f;
        e.sparkColor = new Color(1f, 0.92f, 0.7f);
        e.flash = flash;
        e.flashTime = MathF.Min(0.25f, duration * 0.3f);
        return e;
    }
}
