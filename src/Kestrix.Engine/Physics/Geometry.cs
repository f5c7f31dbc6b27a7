using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrix.Engine;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// One convex primitive in world space. A capsule is the segment C ± X·H.X swept by R;
/// a box has unit axes X, Y, Z and half extents H.
/// </summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector3 C;
    public Vector3 X, Y, Z;
    public Vector3 H;
    public float R;
    public Vector3 Min, Max;

    public readonly Vector3 SegA => C - X * H.X;
    public readonly Vector3 SegB => C + X * H.X;

    /// <summary>How far the shape reaches from C in any direction.</summary>
    public readonly float BoundingRadius => Kind switch
    {
        ShapeKind.Sphere => R,
        ShapeKind.Capsule => R + H.X,
        _ => H.Length(),
    };

    /// <summary>Half of the thinnest cross-section: moving less than this per step cannot skip past anything.</summary>
    public readonly float Thickness => Kind == ShapeKind.Box ? MathF.Min(H.X, MathF.Min(H.Y, H.Z)) : R;

    public void ComputeBounds()
    {
        Vector3 e;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                e = new Vector3(R);
                break;
            case ShapeKind.Capsule:
                e = Vector3.Abs(X) * H.X + new Vector3(R);
                break;
            default:
                e = Vector3.Abs(X) * H.X + Vector3.Abs(Y) * H.Y + Vector3.Abs(Z) * H.Z;
                break;
        }
        Min = C - e;
        Max = C + e;
    }

    public static Shape Sphere(Vector3 c, float r)
    {
        var s = new Shape { Kind = ShapeKind.Sphere, C = c, R = r, X = Vector3.UnitX, Y = Vector3.UnitY, Z = Vector3.UnitZ };
        s.ComputeBounds();
        return s;
    }

    public static Shape Box(Vector3 c, Quaternion rotation, Vector3 half)
    {
        var s = new Shape
        {
            Kind = ShapeKind.Box, C = c, H = Vector3.Abs(half),
            X = Vector3.Transform(Vector3.UnitX, rotation),
            Y = Vector3.Transform(Vector3.UnitY, rotation),
            Z = Vector3.Transform(Vector3.UnitZ, rotation),
        };
        s.ComputeBounds();
        return s;
    }

    public static Shape Capsule(Vector3 a, Vector3 b, float r)
    {
        var d = b - a;
        float len = d.Length();
        var s = new Shape
        {
            Kind = ShapeKind.Capsule, C = (a + b) * 0.5f, R = r,
            X = len > 1e-12f ? d / len : Vector3.UnitY,
            H = new Vector3(len * 0.5f, 0, 0),
        };
        s.ComputeBounds();
        return s;
    }
}

/// <summary>Closest points, separations and ray tests between the primitives.</summary>
internal static class Geometry
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool AabbOverlap(in Vector3 amin, in Vector3 amax, in Vector3 bmin, in Vector3 bmax)
        => amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;

    public static Vector3 ClosestOnBox(in Shape b, Vector3 p)
    {
        var d = p - b.C;
        float x = Math.Clamp(Vector3.Dot(d, b.X), -b.H.X, b.H.X);
        float y = Math.Clamp(Vector3.Dot(d, b.Y), -b.H.Y, b.H.Y);
        float z = Math.Clamp(Vector3.Dot(d, b.Z), -b.H.Z, b.H.Z);
        return b.C + b.X * x + b.Y * y + b.Z * z;
    }

    public static float PointBoxDistance(in Shape b, Vector3 p)
    {
        var d = p - b.C;
        float x = MathF.Max(MathF.Abs(Vector3.Dot(d, b.X)) - b.H.X, 0);
        float y = MathF.Max(MathF.Abs(Vector3.Dot(d, b.Y)) - b.H.Y, 0);
        float z = MathF.Max(MathF.Abs(Vector3.Dot(d, b.Z)) - b.H.Z, 0);
        return MathF.Sqrt(x * x + y * y + z * z);
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of segments p1q1 and p2q2; returns their distance.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps)
        {
            s = t = 0;
        }
        else if (a <= eps)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.Distance(c1, c2);
    }

    /// <summary>
    /// Distance from segment ab to a box. Zero when they meet. The distance to a convex set is
    /// convex along the segment, so a golden-section search finds the closest point.
    /// </summary>
    public static float SegmentBox(in Shape box, Vector3 a, Vector3 b, out Vector3 onSegment)
    {
        if (SegmentHitsBox(box, a, b, out float tHit))
        {
            onSegment = a + (b - a) * tHit;
            return 0;
        }
        const float g = 0.618034f;
        float lo = 0, hi = 1;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = PointBoxDistance(box, Vector3.Lerp(a, b, x1)), f2 = PointBoxDistance(box, Vector3.Lerp(a, b, x2));
        float tol = 1e-5f / MathF.Max(1f, Vector3.Distance(a, b) * 1e-3f);
        for (int i = 0; i < 48 && hi - lo > tol; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = PointBoxDistance(box, Vector3.Lerp(a, b, x1)); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = PointBoxDistance(box, Vector3.Lerp(a, b, x2)); }
        }
        float best = 0.5f * (lo + hi);
        float fb = PointBoxDistance(box, Vector3.Lerp(a, b, best));
        float fa = PointBoxDistance(box, a), fe = PointBoxDistance(box, b);
        if (fa < fb) { best = 0; fb = fa; }
        if (fe < fb) { best = 1; fb = fe; }
        onSegment = Vector3.Lerp(a, b, best);
        return fb;
    }

    /// <summary>Whether segment ab meets the box; tHit is the first parameter inside it.</summary>
    public static bool SegmentHitsBox(in Shape box, Vector3 a, Vector3 b, out float tHit)
    {
        var d = a - box.C;
        var o = new Vector3(Vector3.Dot(d, box.X), Vector3.Dot(d, box.Y), Vector3.Dot(d, box.Z));
        var ab = b - a;
        var v = new Vector3(Vector3.Dot(ab, box.X), Vector3.Dot(ab, box.Y), Vector3.Dot(ab, box.Z));
        float t0 = 0, t1 = 1;
        tHit = 0;
        if (!Slab(o.X, v.X, box.H.X, ref t0, ref t1)) return false;
        if (!Slab(o.Y, v.Y, box.H.Y, ref t0, ref t1)) return false;
        if (!Slab(o.Z, v.Z, box.H.Z, ref t0, ref t1)) return false;
        tHit = t0;
        return true;
    }

    private static bool Slab(float o, float v, float h, ref float t0, ref float t1)
    {
        if (MathF.Abs(v) < 1e-20f) return o >= -h && o <= h;
        float inv = 1f / v;
        float ta = (-h - o) * inv, tb = (h - o) * inv;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 <= t1;
    }

    /// <summary>
    /// Signed separation of two oriented boxes over the 15 separating axes (a moved by offset):
    /// positive when apart, negative by the least penetration when overlapping. Convex in the offset.
    /// </summary>
    public static float BoxBox(in Shape a, Vector3 offset, in Shape b, out Vector3 axisFromBToA)
    {
        var d = a.C + offset - b.C;
        float best = float.NegativeInfinity;
        axisFromBToA = Vector3.UnitY;
        Span<Vector3> axes = stackalloc Vector3[6] { a.X, a.Y, a.Z, b.X, b.Y, b.Z };
        for (int i = 0; i < 6; i++) Test(a, b, d, axes[i], ref best, ref axisFromBToA);
        for (int i = 0; i < 3; i++)
        {
            for (int j = 3; j < 6; j++)
            {
                var l = Vector3.Cross(axes[i], axes[j]);
                float len2 = l.LengthSquared();
                if (len2 < 1e-6f) continue; // parallel edges: the face axes already cover them
                Test(a, b, d, l / MathF.Sqrt(len2), ref best, ref axisFromBToA);
            }
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Test(in Shape a, in Shape b, Vector3 d, Vector3 l, ref float best, ref Vector3 axis)
    {
        float ra = a.H.X * MathF.Abs(Vector3.Dot(a.X, l)) + a.H.Y * MathF.Abs(Vector3.Dot(a.Y, l)) + a.H.Z * MathF.Abs(Vector3.Dot(a.Z, l));
        float rb = b.H.X * MathF.Abs(Vector3.Dot(b.X, l)) + b.H.Y * MathF.Abs(Vector3.Dot(b.Y, l)) + b.H.Z * MathF.Abs(Vector3.Dot(b.Z, l));
        float dl = Vector3.Dot(d, l);
        float sep = MathF.Abs(dl) - ra - rb;
        if (sep > best)
        {
            best = sep;
            axis = dl >= 0 ? l : -l;
        }
    }

    /// <summary>
    /// Separation of a (moved by offset) and b: at most zero when they touch. Euclidean gap for
    /// pairs with a round side; the box-box measure is the separating-axis one. Convex in the offset.
    /// </summary>
    public static float Separation(in Shape a, Vector3 offset, in Shape b)
    {
        if (a.Kind > b.Kind) return Separation(b, -offset, a);
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                var c = a.C + offset;
                return b.Kind switch
                {
                    ShapeKind.Sphere => Vector3.Distance(c, b.C) - a.R - b.R,
                    ShapeKind.Capsule => Vector3.Distance(c, ClosestOnSegment(b.SegA, b.SegB, c)) - a.R - b.R,
                    _ => PointBoxDistance(b, c) - a.R,
                };
            case ShapeKind.Capsule:
                var p = a.SegA + offset;
                var q = a.SegB + offset;
                if (b.Kind == ShapeKind.Capsule) return SegmentSegment(p, q, b.SegA, b.SegB, out _, out _) - a.R - b.R;
                return SegmentBox(b, p, q, out _) - a.R;
            default:
                return BoxBox(a, offset, b, out _);
        }
    }

    /// <summary>
    /// A contact point and the normal pointing from b toward a, for a (moved by offset) touching b.
    /// The point lies on b's surface where a meets it.
    /// </summary>
    public static void Contact(in Shape a, Vector3 offset, in Shape b, out Vector3 point, out Vector3 normal, out float separation)
    {
        if (a.Kind > b.Kind)
        {
            Contact(b, -offset, a, out point, out normal, out separation);
            // the point was found on a's surface: report it shifted by the offset, with the normal reversed
            point += offset;
            normal = -normal;
            return;
        }
        if (a.Kind == ShapeKind.Box)
        {
            separation = BoxBox(a, offset, b, out normal);
            var ac = a.C + offset;
            var moved = a;
            moved.C = ac;
            var onB = ClosestOnBox(b, ac);
            var onA = ClosestOnBox(moved, b.C);
            point = 0.5f * (onA + onB);
            return;
        }
        // a has a core point or segment swept by a radius
        Vector3 core;
        if (a.Kind == ShapeKind.Sphere) core = a.C + offset;
        else
        {
            var p = a.SegA + offset;
            var q = a.SegB + offset;
            core = b.Kind switch
            {
                ShapeKind.Sphere => ClosestOnSegment(p, q, b.C),
                ShapeKind.Capsule => SegmentSegmentCore(p, q, b),
                _ => SegmentBoxCore(p, q, b),
            };
        }
        Vector3 onSurface;
        switch (b.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                var inner = b.Kind == ShapeKind.Sphere ? b.C : ClosestOnSegment(b.SegA, b.SegB, core);
                var d = core - inner;
                float len = d.Length();
                normal = len > 1e-9f ? d / len : Vector3.UnitY;
                onSurface = inner + normal * b.R;
                separation = len - a.R - b.R;
                break;
            default:
                var cb = ClosestOnBox(b, core);
                var dd = core - cb;
                float l = dd.Length();
                if (l > 1e-9f)
                {
                    normal = dd / l;
                    onSurface = cb;
                    separation = l - a.R;
                }
                else
                {
                    // core inside the box: leave through the nearest face
                    var rel = core - b.C;
                    float px = b.H.X - MathF.Abs(Vector3.Dot(rel, b.X));
                    float py = b.H.Y - MathF.Abs(Vector3.Dot(rel, b.Y));
                    float pz = b.H.Z - MathF.Abs(Vector3.Dot(rel, b.Z));
                    Vector3 axis; float pen;
                    if (px <= py && px <= pz) { axis = b.X; pen = px; }
                    else if (py <= pz) { axis = b.Y; pen = py; }
                    else { axis = b.Z; pen = pz; }
                    if (Vector3.Dot(rel, axis) < 0) axis = -axis;
                    normal = axis;
                    onSurface = core + axis * pen;
                    separation = -pen - a.R;
                }
                break;
        }
        point = onSurface;
    }

    private static Vector3 SegmentSegmentCore(Vector3 p, Vector3 q, in Shape b)
    {
        SegmentSegment(p, q, b.SegA, b.SegB, out var c1, out _);
        return c1;
    }

    private static Vector3 SegmentBoxCore(Vector3 p, Vector3 q, in Shape b)
    {
        SegmentBox(b, p, q, out var on);
        return on;
    }

    // ---- rays: d is a unit direction; a ray starting inside a shape does not hit it ----

    public static bool Ray(in Shape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(s.C, s.R, o, d, maxT, out t, out normal);
            case ShapeKind.Capsule: return RayCapsule(s, o, d, maxT, out t, out normal);
            default: return RayBox(s, o, d, maxT, out t, out normal);
        }
    }

    public static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = o - c;
        float r2 = r * r;
        if (m.LengthSquared() <= r2) return false;
        float b = Vector3.Dot(m, d);
        if (b > 0) return false;
        // distance from the centre to the line, from the perpendicular itself: the textbook
        // b² - c loses digits for grazing rays far from the origin
        var perp = m - d * b;
        float h2 = r2 - perp.LengthSquared();
        if (h2 < 0) return false;
        t = -b - MathF.Sqrt(h2);
        if (t < 0 || t > maxT) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool RayBox(in Shape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var rel = o - s.C;
        var lo = new Vector3(Vector3.Dot(rel, s.X), Vector3.Dot(rel, s.Y), Vector3.Dot(rel, s.Z));
        var ld = new Vector3(Vector3.Dot(d, s.X), Vector3.Dot(d, s.Y), Vector3.Dot(d, s.Z));
        if (MathF.Abs(lo.X) <= s.H.X && MathF.Abs(lo.Y) <= s.H.Y && MathF.Abs(lo.Z) <= s.H.Z) return false;
        float t0 = 0, t1 = maxT;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? s.H.X : i == 1 ? s.H.Y : s.H.Z;
            if (MathF.Abs(di) < 1e-20f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float ta = (-hi - oi) * inv, tb = (hi - oi) * inv;
            float sg = -1;
            if (ta > tb) { (ta, tb) = (tb, ta); sg = 1; }
            if (ta > t0) { t0 = ta; axis = i; sign = sg; }
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        if (axis < 0) return false;
        t = t0;
        var ax = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        normal = ax * sign;
        return true;
    }

    public static bool RayCapsule(in Shape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var a = s.SegA;
        var b = s.SegB;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(a, b, o)) <= s.R * s.R) return false;
        float best = float.MaxValue;
        Vector3 bestN = default;
        // side of the cylinder
        var axis = s.X;
        float h = s.H.X * 2;
        if (h > 1e-9f)
        {
            var m = o - a;
            float md = Vector3.Dot(m, axis), dd = Vector3.Dot(d, axis);
            var mPerp = m - axis * md;
            var dPerp = d - axis * dd;
            float qa = dPerp.LengthSquared();
            if (qa > 1e-20f)
            {
                // closest approach of the ray to the axis, then back off along the ray
                float t0 = -Vector3.Dot(mPerp, dPerp) / qa;
                var w = mPerp + dPerp * t0;
                float h2 = (s.R * s.R - w.LengthSquared()) / qa;
                if (h2 >= 0)
                {
                    float tc = t0 - MathF.Sqrt(h2);
                    if (tc >= 0 && tc <= maxT)
                    {
                        float along = md + tc * dd;
                        if (along >= 0 && along <= h)
                        {
                            best = tc;
                            var hp = o + d * tc;
                            bestN = Vector3.Normalize(hp - (a + axis * along));
                        }
                    }
                }
            }
        }
        if (RaySphere(a, s.R, o, d, maxT, out float ta, out var na) && ta < best) { best = ta; bestN = na; }
        if (RaySphere(b, s.R, o, d, maxT, out float tb, out var nb) && tb < best) { best = tb; bestN = nb; }
        if (best == float.MaxValue) return false;
        t = best;
        normal = bestN;
        return true;
    }

    /// <summary>Slab test of a ray against an axis-aligned box; returns the entry and exit distances.</summary>
    public static bool RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT, out float tEnter, out float tExit)
    {
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0));
        tExit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return tEnter <= tExit;
    }

    /// <summary>
    /// Swept test: a moves by sweep over the step and ends at its current pose; b stands still.
    /// Returns whether they touch at some moment and the first such fraction of the step.
    /// The separation is convex along the motion and changes at most by |sweep| per unit of time,
    /// which lets most misses be rejected after two evaluations.
    /// </summary>
    public static bool Sweep(in Shape a, Vector3 sweep, in Shape b, bool wantTime, out float toi)
    {
        toi = 1;
        float f1 = Separation(a, Vector3.Zero, b);
        float len = sweep.Length();
        if (f1 <= 0 && !wantTime) return true;
        if (len <= 1e-6f) return f1 <= 0;
        float f0 = Separation(a, -sweep, b);
        float tHit;
        if (f0 <= 0) { toi = 0; return true; }
        if (f1 <= 0) tHit = 1;
        else
        {
            // lower bound of a len-Lipschitz function between two samples
            if (0.5f * (f0 + f1 - len) > 0) return false;
            const float g = 0.618034f;
            float lo = 0, hi = 1;
            float x1 = hi - g, x2 = g;
            float g1 = Separation(a, -(1 - x1) * sweep, b);
            float g2 = Separation(a, -(1 - x2) * sweep, b);
            tHit = -1;
            for (int i = 0; i < 40; i++)
            {
                if (g1 <= 0) { tHit = x1; break; }
                if (g2 <= 0) { tHit = x2; break; }
                if (MathF.Min(g1, g2) - len * (hi - lo) > 0) return false;
                if (g1 < g2)
                {
                    hi = x2; x2 = x1; g2 = g1; x1 = hi - g * (hi - lo);
                    g1 = Separation(a, -(1 - x1) * sweep, b);
                }
                else
                {
                    lo = x1; x1 = x2; g1 = g2; x2 = lo + g * (hi - lo);
                    g2 = Separation(a, -(1 - x2) * sweep, b);
                }
            }
            if (tHit < 0) return false;
        }
        if (!wantTime) { toi = tHit; return true; }
        // the touching set is one interval: bisect for its start
        float l = 0, h = tHit;
        for (int i = 0; i < 20; i++)
        {
            float m = 0.5f * (l + h);
            if (Separation(a, -(1 - m) * sweep, b) <= 0) h = m; else l = m;
        }
        toi = h;
        return true;
    }
}
