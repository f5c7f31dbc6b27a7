/*
 * Checks the static random source `Rand`: repeatability after seeding, the bounds and evenness of
 * its float and integer picks, and the lengths of points drawn in and on the unit sphere and
 * circle. The sampling tests first set the generator with `Rand.Seed`, or by creating a
 * `TestHost`, so their statistical limits are judged on a repeatable sequence. `Draw` consumes
 * values from that shared state, so the order of seeding and drawing is part of what is checked.
 */
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Services;

public class RandTests
{
    private static float[] Draw(int n)
    {
        var a = new float[n];
        for (int i = 0; i < n; i++) a[i] = Rand.Value;
        return a;
    }

    [Fact]
    public void The_same_seed_repeats_the_same_numbers_and_another_seed_does_not()
    {
        Rand.Seed(42);
        var a = Draw(50);
        Rand.Seed(42);
        Assert.Equal(a, Draw(50));
        Rand.Seed(43);
        Assert.NotEqual(a, Draw(50));
    }

    [Fact]
    public void Every_test_host_starts_from_the_fixed_seed()
    {
        float[] first;
        using (TestHost.Create()) first = Draw(10);
        // The first host has already used ten numbers, so equality here needs host creation to
        // reset the generator, not carry on from the eleventh.
        using (TestHost.Create()) Assert.Equal(first, Draw(10));
    }

    [Fact]
    public void Value_stays_in_zero_to_one_excluding_one_and_fills_it_evenly()
    {
        Rand.Seed(1);
        var buckets = new int[10];
        for (int i = 0; i < 100_000; i++)
        {
            float v = Rand.Value;
            Assert.True(v >= 0f && v < 1f, $"value {v}");
            buckets[(int)(v * 10)]++;
        }
        // 100,000 draws over ten buckets average 10,000 each, so the limits allow 5 percent either
        // way. A value of 0.37 is counted in bucket 3.
        foreach (var b in buckets) Assert.InRange(b, 9_500, 10_500);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(7, 8)]
    public void An_integer_range_never_reaches_its_upper_bound_and_hits_every_value(int min, int max)
    {
        Rand.Seed(2);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            int v = Rand.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // For -5 and 5 the possible values are -5 to 4, ten in all, which is max - min.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void An_empty_integer_range_gives_its_lower_bound_and_a_full_one_does_not_overflow()
    {
        Assert.Equal(4, Rand.Range(4, 4));
        Assert.Equal(4, Rand.Range(4, 1));
        Rand.Seed(3);
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range is 2^32 - 1, too large for an int, so computing it in int
            // arithmetic would wrap.
            int v = Rand.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void A_float_range_stays_within_its_ends_so_a_pick_index_stays_in_the_list()
    {
        Rand.Seed(4);
        const int n = 3;
        var seen = new int[n];
        for (int i = 0; i < 30_000; i++)
        {
            // The upper end is 2.999, so truncating to int gives only 0, 1 or 2, with about 10,000
            // draws for each.
            float r = Rand.Range(0f, n - 0.001f);
            Assert.InRange(r, 0f, n - 0.001f);
            seen[(int)r]++;
        }
        foreach (var s in seen) Assert.InRange(s, 9_500, 10_500);
        Assert.InRange(Rand.Range(5f, -5f), -5f, 5f);
        Assert.Equal(2f, Rand.Range(2f, 2f));
    }

    [Fact]
    public void Sphere_and_circle_points_are_where_their_names_say()
    {
        Rand.Seed(5);
        float maxInside = 0;
        for (int i = 0; i < 2000; i++)
        {
            var inside = Rand.InsideUnitSphere;
            Assert.True(inside.Length() <= 1.0001f);
            maxInside = MathF.Max(maxInside, inside.Length());
            Assert.InRange(Rand.OnUnitSphere.Length(), 0.999f, 1.001f);
            Assert.True(Rand.InsideUnitCircle.Length() <= 1.0001f);
        }
        Assert.True(maxInside > 0.9f); // fills the ball, not a small core of it
    }
}
