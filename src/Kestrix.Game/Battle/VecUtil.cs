namespace Kestrix.Game.Battle;

using System.Numerics;

/// <summary>Small vector helpers shared by ships and shots.</summary>
internal static class VecUtil
{
    /// <summary>Unit vector, or zero when the length is at or below 0.00001 (a shot then stands still).</summary>
    public static Vector3 Norm(Vector3 v)
    {
        float len = v.Length();
        return len <= 0.00001f ? Vector3.Zero : v / len;
    }

    /// <summary>Unit vector from a to b, zero when they coincide.</summary>
    public static Vector3 Dir(Vector3 from, Vector3 to) => Norm(to - from);
}
