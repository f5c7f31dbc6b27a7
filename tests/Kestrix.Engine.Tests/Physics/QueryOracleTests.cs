/*
 * Compares the engine's ray casts and sphere overlaps with JitterMirror on seeded random scenes,
 * then checks with plain rows of spheres how overlap buffers are filled. A Scenario builds the
 * scene and brings it into the wanted phase, and only then is the mirror made from its colliders.
 * The queries go on drawing from the scenario's own random generator, so one seed fixes the whole
 * run, and adding, removing or reordering a draw changes everything after it. Differences are
 * forgiven only within small tolerances around a surface or a ray's end.
 */
using System.Numerics;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.PhysicsTests;

/// <summary>
/// Ray casts and sphere overlaps on random scenes, checked against Jitter2. Each scene is tried
/// with its colliders freshly enabled (not yet hashed), resting (static grid) and moving every
/// step (dynamic grid), so every index the queries read is covered.
/// </summary>
public class QueryOracleTests
{
    public enum Phase { JustEnabled, Resting, Moving }

    /// <summary>
    /// Owns the host, so it must stay undisposed for as long as its colliders are queried.
    /// </summary>
    private sealed class Scenario : IDisposable
    {
        public readonly TestHost Host;
        public readonly List<Collider> Colliders = new();
        public readonly Random Rng;

        public Scenario(int seed, Phase phase, int count = 160)
        {
            Rng = new Random(seed);
            Host = TestHost.Create();
            Host.FrameSeconds = Time.FixedDeltaTime;
            var movers = new List<Transform>();
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject("c" + i) { Layer = Rng.Next(0, 5) };
                // Inactive while it is being built, so that the collider is enabled with its final
                // shape and trigger flag and not with default values.
                go.SetActive(false);
                var t = go.Transform;
                t.Position = RandomIn(Rng, 150);
                t.Rotation = RandomRotation(Rng);
                // About one in four is scaled by 0.5 to 2.5, equally on all axes because the
                // mirror reads the scale from X alone.
                if (Rng.Next(4) == 0) t.LocalScale = new Vector3(0.5f + (float)Rng.NextDouble() * 2);
                Collider c;
                switch (Rng.Next(4))
                {
                    case 0:
                        c = go.AddComponent<BoxCollider>();
                        ((BoxCollider)c).size = new Vector3(R(Rng, 1, 25), R(Rng, 1, 25), R(Rng, 1, 25));
                        ((BoxCollider)c).center = RandomIn(Rng, 3);
                        break;
                    case 1:
                        c = go.AddComponent<SphereCollider>();
                        ((SphereCollider)c).radius = R(Rng, 0.5f, 12);
                        ((SphereCollider)c).center = RandomIn(Rng, 3);
                        break;
                    case 2:
                        var cap = go.AddComponent<CapsuleCollider>();
                        cap.radius = R(Rng, 0.5f, 5);
                        // The height is at least the diameter, so the straight middle is 0 to 20
                        // long and never negative.
                        cap.height = cap.radius * 2 + R(Rng, 0, 20);
                        cap.direction = Rng.Next(3);
                        cap.center = RandomIn(Rng, 3);
                        c = cap;
                        break;
                    default:
                        var comp = go.AddComponent<CompoundCollider>();
                        // Two to four parts, since the upper bound of Next is exclusive. Their
                        // centres spread up to 10 on each axis, so a compound may have gaps that a
                        // query must not count as solid.
                        int parts = Rng.Next(2, 5);
                        for (int k = 0; k < parts; k++)
                        {
                            if (Rng.Next(2) == 0)
                                comp.parts.Add(CompoundPart.Box(RandomIn(Rng, 10), new Vector3(R(Rng, 1, 10), R(Rng, 1, 10), R(Rng, 1, 10)), RandomRotation(Rng)));
                            else
                            {
                                float r = R(Rng, 0.5f, 4);
                                comp.parts.Add(CompoundPart.Capsule(RandomIn(Rng, 10), r, 2 * r + R(Rng, 0, 10), Rng.Next(3), RandomRotation(Rng)));
                            }
                        }
                        c = comp;
                        break;
                }
                c.isTrigger = Rng.Next(4) == 0;
                Colliders.Add(c);
                go.SetActive(true);
                if (phase == Phase.Moving) movers.Add(t);
            }
            // JustEnabled gets no step at all, so its queries meet colliders that the physics step
            // has not yet seen.
            if (phase == Phase.Resting) Host.Step(20);
            if (phase == Phase.Moving)
            {
                for (int s = 0; s < 3; s++)
                {
                    // The step comes after the move, so the last pose the engine took in is also
                    // the one the mirror will read from the transforms. A move after the final
                    // step would set the two apart.
                    foreach (var t in movers) t.Position += RandomIn(Rng, 4);
                    Host.Step();
                }
            }
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Scales a draw from 0 to 1 onto lo to hi: 0.5 between 50 and 600 gives 325.
    /// </summary>
    private static float R(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
    private static Vector3 RandomIn(Random r, float half) => new(R(r, -half, half), R(r, -half, half), R(r, -half, half));

    private static Quaternion RandomRotation(Random r)
        => Quaternion.Normalize(new Quaternion(R(r, -1, 1), R(r, -1, 1), R(r, -1, 1), R(r, -1, 1)));

    /// <summary>
    /// Draws points in a cube and keeps those inside the unit ball, about half of them, because
    /// normalising the corners too would favour the diagonals. Very short vectors are dropped
    /// before the division.
    /// </summary>
    private static Vector3 RandomDirection(Random r)
    {
        while (true)
        {
            var v = RandomIn(r, 1);
            float l = v.Length();
            if (l > 0.1f && l <= 1) return v / l;
        }
    }

    /// <summary>Normal of a sphere or capsule at a surface point, from its parameters alone.</summary>
    private static Vector3? RoundNormal(Collider c, Vector3 p)
    {
        var t = c.Transform;
        switch (c)
        {
            case SphereCollider s:
                return Vector3.Normalize(p - t.TransformPoint(s.center));
            case CapsuleCollider cap:
                var axis = cap.direction == 0 ? Vector3.UnitX : cap.direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
                // Half the straight middle: height 10 and radius 2 put the ends 3 either side of
                // the centre.
                var half = axis * MathF.Max(0, cap.height / 2 - cap.radius);
                var a = t.TransformPoint(cap.center - half);
                var b = t.TransformPoint(cap.center + half);
                var ab = b - a;
                // Finds the point on the capsule's axis nearest to p, as a share from 0 at a to 1
                // at b. Clamping makes the end points serve the round caps. When the height equals
                // the diameter, a and b coincide, and k is set to 0 to avoid dividing zero by
                // zero.
                float k = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                return Vector3.Normalize(p - (a + ab * k));
            default:
                // Boxes and compounds have no simple formula here; the caller falls back on
                // Jitter's normal.
                return null;
        }
    }

    /// <summary>
    /// The same filter the engine gets as mask and trigger mode, written out for the mirror. Mask 5
    /// has bits 0 and 2, so it lets layers 0 and 2 through.
    /// </summary>
    private static bool Accept(Collider c, int mask, bool triggers) => (mask & (1 << c.GameObject.Layer)) != 0 && (triggers || !c.isTrigger);

    /// <summary>
    /// Checks each ray in stages: hit or miss, distance, collider, then point and normal. A stage
    /// that settles the ray by tolerance skips the later ones.
    /// </summary>
    [Theory]
    [InlineData(1, Phase.JustEnabled)]
    [InlineData(2, Phase.Resting)]
    [InlineData(3, Phase.Moving)]
    [InlineData(4, Phase.Resting)]
    public void Ray_casts_agree_with_the_oracle(int seed, Phase phase)
    {
        using var sc = new Scenario(seed, phase);
        var mirror = new JitterMirror(sc.Colliders);
        var rng = sc.Rng;
        int hits = 0, misses = 0;
        for (int i = 0; i < 600; i++)
        {
            var origin = RandomIn(rng, 200);
            // aim near a collider most of the time so that many rays hit something
            var target = sc.Colliders[rng.Next(sc.Colliders.Count)].Transform.Position + RandomIn(rng, 6);
            // Every third ray goes in a free direction, which supplies most of the misses.
            var dir = i % 3 == 0 ? RandomDirection(rng) : Vector3.Normalize(target - origin);
            float max = i % 4 == 0 ? float.PositiveInfinity : R(rng, 50, 600);
            // Colliders lie on layers 0 to 4, so 1 to 31 covers each non-empty choice of them.
            int mask = i % 2 == 0 ? Physics.AllLayers : rng.Next(1, 32);
            bool triggers = i % 5 != 0;
            var q = triggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;

            bool ours = Physics.Raycast(new Ray(origin, dir), out var hit, max, mask, q);
            // An endless ray becomes 1e9 long for Jitter, far beyond anything in the scene.
            bool theirs = mirror.Raycast(origin, dir, float.IsFinite(max) ? max : 1e9f, c => Accept(c, mask, triggers), out var jc, out float jd, out var jn);
            string where = $"ray {i} from {origin} along {dir}, max {max}";
            // Whichever side did hit must have done so within 0.01 of the ray's end. For an
            // endless ray that difference is infinite, so there no disagreement passes.
            if (ours != theirs)
            {
                // only a hit right at the end of the ray may differ
                float d = ours ? hit.distance : jd;
                Assert.True(MathF.Abs(d - max) < 1e-2f, $"{where}: ours {ours} ({hit.distance}), oracle {theirs} ({jd})");
                continue;
            }
            if (!ours) { misses++; continue; }
            hits++;
            // Jitter's iterative ray cast is a few thousandths off on grazing rays: then its point
            // test decides whether our point lies on the surface
            bool onSurface = !mirror.Inside(origin + dir * (hit.distance - 5e-3f)) && mirror.Inside(origin + dir * (hit.distance + 5e-3f));
            // The tolerance grows with distance: at 100 it is 0.001 + 0.001 = 0.002. Failing that,
            // the engine's distance still passes if the point 0.005 before it is outside all
            // shapes and the point 0.005 past it is inside one.
            Assert.True(MathF.Abs(hit.distance - jd) < 1e-3f + 1e-5f * jd || onSurface, $"{where}: distance {hit.distance} vs {jd} on {hit.collider.Name}");
            if (!ReferenceEquals(hit.collider, jc))
            {
                // two surfaces at the same distance: either answer is right
                Assert.True(MathF.Abs(hit.distance - jd) < 1e-3f, $"{where}: hit {hit.collider.Name}, oracle {jc!.Name}");
                // The oracle's normal belongs to the other collider, so it can't be compared.
                continue;
            }
            Assert.True(Accept(hit.collider, mask, triggers), where + ": hit a filtered collider");
            Assert.True(Vector3.Distance(hit.point, origin + dir * hit.distance) < 1e-3f, where + ": point off the ray");
            // round surfaces: the exact normal is known; Jitter's iterative one is only close
            var expected = RoundNormal(hit.collider, hit.point) ?? Vector3.Normalize(jn);
            // Between unit vectors, 0.02 is an angle of a little over one degree.
            Assert.True(Vector3.Distance(hit.normal, expected) < 2e-2f, $"{where}: normal {hit.normal} vs {expected} (oracle {jn}) on {hit.collider.GetType().Name} at {hit.point}");
        }
        // Agreement means little if nearly all rays hit or nearly all miss, so both outcomes must
        // be common among the 600.
        Assert.True(hits > 150 && misses > 50, $"scene too easy: {hits} hits, {misses} misses");
    }

    [Theory]
    [InlineData(11, Phase.JustEnabled)]
    [InlineData(12, Phase.Resting)]
    [InlineData(13, Phase.Moving)]
    [InlineData(14, Phase.JustEnabled, 600)] // a burst of enablings: searched through a grid of their own
    public void Sphere_overlaps_agree_with_the_oracle(int seed, Phase phase, int count = 160)
    {
        using var sc = new Scenario(seed, phase, count);
        var mirror = new JitterMirror(sc.Colliders);
        var rng = sc.Rng;
        // Room for each collider in the scene, so no answer is cut short and the two sets can be
        // compared whole.
        var buffer = new Collider[sc.Colliders.Count];
        int found = 0;
        for (int i = 0; i < 400; i++)
        {
            var center = RandomIn(rng, 170);
            float radius = i % 10 == 0 ? R(rng, 60, 200) : R(rng, 0.5f, 30);
            int mask = i % 2 == 0 ? Physics.AllLayers : rng.Next(1, 32);
            bool triggers = i % 3 != 0;
            int n = Physics.OverlapSphereNonAlloc(center, radius, buffer, mask, triggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore);
            var ours = new HashSet<Collider>();
            // Add returns false for a collider already in the set, which would happen if a
            // compound were reported once per part.
            for (int k = 0; k < n; k++) Assert.True(ours.Add(buffer[k]), "a collider was reported twice");
            found += n;
            var theirs = mirror.Overlap(center, radius, c => Accept(c, mask, triggers));
            foreach (var c in ours)
            {
                if (theirs.Contains(c)) continue;
                // a touch within a hair of the surface is a matter of tolerance
                var wider = mirror.Overlap(center, radius + 1e-2f, x => ReferenceEquals(x, c));
                Assert.True(wider.Contains(c), $"query {i}: {c.Name} reported but does not touch the sphere at {center} r {radius}");
            }
            // The reverse check: a missed collider is forgiven only if a sphere 0.01 smaller no
            // longer touches it. With radius 10, one at distance 9.995 passes and one at 9.98
            // fails. Radii start at 0.5, so the smaller sphere keeps a positive size.
            foreach (var c in theirs)
            {
                if (ours.Contains(c)) continue;
                var narrower = mirror.Overlap(center, radius - 1e-2f, x => ReferenceEquals(x, c));
                Assert.True(narrower.Count == 0, $"query {i}: {c.Name} touches the sphere at {center} r {radius} but was missed");
            }
        }
        Assert.True(found > 200, "scene too sparse: " + found);
    }

    /// <summary>
    /// With 400 spheres 2 apart and enabled from index 399 down, the order of enabling runs against
    /// the order along x, so the two can't be mistaken for each other.
    /// </summary>
    [Fact]
    public void A_burst_of_new_colliders_fills_a_short_buffer_in_the_order_they_were_enabled()
    {
        using var host = TestHost.Create();
        // 400 spheres in a row, enabled from the far end back and not yet stepped
        var order = Enumerable.Range(0, 400).Reverse().ToArray();
        var byIndex = new SphereCollider[400];
        foreach (int i in order)
        {
            var go = new GameObject("s" + i);
            go.Transform.Position = new Vector3(i * 2, 0, 0);
            byIndex[i] = go.AddComponent<SphereCollider>();
            byIndex[i].radius = 0.5f;
        }
        var enabled = order.Select(i => (Collider)byIndex[i]).ToList();
        var center = new Vector3(310, 0, 0);
        // The query radius of 20 plus the sphere's 0.5. Around x 310 that takes in indices 145 to
        // 165, of which 165, 164 and 163 were enabled first.
        bool Touches(Collider c) => Vector3.Distance(c.Transform.Position, center) <= 20.5f;
        var three = new Collider[3];

        Assert.Equal(3, Physics.OverlapSphereNonAlloc(center, 20, three));
        Assert.Equal(enabled.Where(Touches).Take(3), three);

        // moved into reach after the last query: the next one sees it where it is now
        var first = enabled[0];
        // This is sphere 399, brought in from x 798. No step or sync follows, yet the query must
        // find it and put it first, as the earliest enabled.
        first.Transform.Position = center;
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(center, 20, three));
        Assert.Same(first, three[0]);

        // and one switched off is gone
        first.GameObject.SetActive(false);
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(center, 20, three));
        Assert.Equal(enabled.Where(c => c != first && Touches(c)).Take(3), three);

        // a much wider query finds them all
        var all = new Collider[400];
        // The farthest sphere is 488 away, so all that are still active are found: 400 less the
        // one switched off.
        Assert.Equal(399, Physics.OverlapSphereNonAlloc(center, 1000, all));
    }

    /// <summary>
    /// All ten spheres are in reach each time, so only the buffer's length limits the count: 3 for
    /// three slots, 10 for twenty, and 0 without an error for an empty array.
    /// </summary>
    [Fact]
    public void Overlap_fills_at_most_the_buffer_and_reports_how_many()
    {
        using var host = TestHost.Create();
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("s" + i);
            go.Transform.Position = new Vector3(i * 3, 0, 0);
            go.AddComponent<SphereCollider>().radius = 1;
        }
        var three = new Collider[3];
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(new Vector3(15, 0, 0), 100, three));
        Assert.All(three, c => Assert.NotNull(c));
        var many = new Collider[20];
        Assert.Equal(10, Physics.OverlapSphereNonAlloc(new Vector3(15, 0, 0), 100, many));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(15, 0, 0), 100, Array.Empty<Collider>()));
    }
}
