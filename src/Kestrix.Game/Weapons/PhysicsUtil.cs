namespace Kestrix.Game.Weapons;

using System.Numerics;

/// <summary>Ballistic arcs for the missiles.</summary>
public static class PhysicsUtil
{
    /// <summary>
    /// The launch velocity of an arc from <paramref name="from"/> that peaks <paramref name="heightOff"/>
    /// above <paramref name="to"/> (never below the start) and comes down on it; gravity is negative.
    /// </summary>
    public static Vector3 GetParabolaInitVelocity(Vector3 from, Vector3 to, float gravity, float heightOff, float rangeOff)
    {
        float dx = to.X - from.X;
        float dz = to.Z - from.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float hx = 0f, hz = 0f;
        if (d > 0.00001f)
        {
            hx = dx / d;
            hz = dz / d;
        }
        float top = to.Y + heightOff;
        if (top < from.Y) top = from.Y;
        float vy = MathF.Sqrt(MathF.Max(-2f * gravity * (top - from.Y), 0f));
        float tUp = MathF.Sqrt(MathF.Max(-2f * (top - from.Y) / gravity, 0f));
        float tDown = MathF.Sqrt(MathF.Max(-2f * (top - to.Y) / gravity, 0f));
        float t = tUp + tDown;
        // A target level with the start and no height asked for gives no flight time at all.
        float vh = t > 0f ? (d + rangeOff) / t : 0f;
        return new Vector3(hx * vh, vy, hz * vh);
    }

    /// <summary>One step of the arc; the vertical term is (v.y + g t) t.</summary>
    public static Vector3 GetParabolaNextPosition(Vector3 position, Vector3 velocity, float gravity, float time)
        => new(position.X + velocity.X * time, position.Y + (velocity.Y + gravity * time) * time, position.Z + velocity.Z * time);
}
