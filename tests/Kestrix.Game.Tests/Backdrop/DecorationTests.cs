/*
 * Checks the components that move or tint a backdrop, and then the meshes built in code. For the
 * movers, each test places a component in a small host scene, steps it a known number of frames
 * and compares the result with a value worked out from rate and time; 60 steps make one second.
 * The mesh tests need no host: they walk the vertices and triangles and check winding, size and
 * position. Several tests set fields inside the creation callback because the component reads them
 * when it wakes.
 */
namespace Kestrix.Game.Tests.Backdrop;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Backdrop;
using Kestrix.Game.Content;

/// <summary>The backdrop movers and the procedural meshes they carry.</summary>
public class DecorationTests
{
    /// <summary>
    /// setUp runs before the component is added, so the part finds the transform already in its
    /// rest pose. The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (TestHost host, T part) One<T>(Action<GameObject>? setUp = null) where T : Component, new()
    {
        T? part = null;
        var host = TestHost.Create(s =>
        {
            var go = new GameObject("Part", s);
            setUp?.Invoke(go);
            part = go.AddComponent<T>();
        });
        return (host, part!);
    }

    [Theory]
    [InlineData(1f, 12f)]
    [InlineData(0.25f, 3f)]
    public void A_spin_turns_at_its_rate_of_game_time_without_piling_up_error(float timeScale, float degrees)
    {
        var (host, spin) = One<SpinDrift>(go => go.Transform.LocalRotation = MathX.Euler(30f, 0f, 0f));
        using var _ = host;
        spin.axis = Vector3.UnitY;
        spin.degreesPerSecond = 2f;
        Time.TimeScale = timeScale;
        var rest = spin.Transform.LocalRotation;
        // 360 steps are 6 seconds, so 2 degrees per second give 12 degrees at full speed and 3 at
        // a time scale of 0.25.
        host.Step(360);
        // The turn is multiplied on the right of the rest rotation, so it goes round the part's
        // own tilted axis and not the world's Y axis.
        var want = rest * MathX.AngleAxis(degrees, Vector3.UnitY);
        Assert.True(MathX.Angle(want, spin.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void An_orbit_goes_round_its_centre_at_a_steady_distance()
    {
        OrbitMotion? orbit = null;
        using var host = TestHost.Create(s =>
        {
            var go = new GameObject("Moon", s);
            // The offset from the centre is (100, 0, 0), which sets the radius of 100 expected
            // throughout.
            go.Transform.LocalPosition = new Vector3(110f, 20f, 0f);
            orbit = go.AddComponent<OrbitMotion>();
            orbit.centre = new Vector3(10f, 20f, 0f); // set before it wakes, as the scene builder does
            orbit.degreesPerSecond = 90f;
        });
        host.Step(); // wakes here
        var start = orbit!.Transform.LocalPosition;
        // One second at 90 degrees per second is a quarter turn. The 180 steps further down
        // complete the circle, where a drifting radius would show.
        host.Step(60);
        var p = orbit.Transform.LocalPosition;
        Assert.Equal(100f, Vector3.Distance(p, orbit.centre), 2);
        Assert.Equal(90f, MathX.Angle(start - orbit.centre, p - orbit.centre), 1);
        host.Step(180);
        Assert.Equal(100f, Vector3.Distance(orbit.Transform.LocalPosition, orbit.centre), 2);
    }

    [Fact]
    public void A_parallax_layer_travels_a_share_of_the_camera_movement()
    {
        GameObject? cam = null;
        ParallaxFollow? layer = null;
        using var host = TestHost.Create(s =>
        {
            // The layer is given no camera by the test, so the camera carries the main camera tag
            // for it to be found by.
            cam = new GameObject("Cam", s) { Tag = Kestrix.Engine.Camera.MainCameraTag };
            cam.AddComponent<Kestrix.Engine.Camera>();
            var go = new GameObject("Layer", s);
            go.Transform.Position = new Vector3(0f, 0f, 10000f);
            layer = go.AddComponent<ParallaxFollow>();
            layer.factor = 0.4f;
        });
        // The layer moves by 0.4 × (1000, 500, -200) = (400, 200, -80), which takes its Z from
        // 10000 to 9920.
        cam!.Transform.Position = new Vector3(1000f, 500f, -200f);
        host.Step();
        Assert.Equal(new Vector3(400f, 200f, 9920f), layer!.Transform.Position);
        // With the camera back at its start the layer must be exactly at its own start, so its
        // offset follows from the camera's position and does not build up step by step.
        cam.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.Equal(new Vector3(0f, 0f, 10000f), layer.Transform.Position);
    }

    [Fact]
    public void Twinkling_stars_dip_but_never_shine_brighter_than_they_are()
    {
        var glows = new ParticleEffect[6];
        using var host = TestHost.Create(s =>
        {
            var go = new GameObject("Stars", s);
            for (int i = 0; i < glows.Length; i++)
            {
                glows[i] = new GameObject("Star", s).AddComponent<ParticleEffect>();
                glows[i].glowColor = new Color(0.8f, 0.9f, 1f, 0.9f);
            }
            var t = go.AddComponent<Twinkle>();
            t.sprites = glows;
            t.rate = 1f;
            t.depth = 0.7f;
        });
        var alphas = new List<float>[glows.Length];
        for (int i = 0; i < alphas.Length; i++) alphas[i] = new List<float>();
        for (int f = 0; f < 600; f++)
        {
            host.Step();
            for (int i = 0; i < glows.Length; i++)
            {
                var c = glows[i].glowColor;
                // Both ends of the sprite's colour have to dim together, or the glow would change
                // its gradient while it twinkles.
                Assert.Equal(c, glows[i].glowEndColor);
                // A depth of 0.7 leaves at least 0.3 of the resting alpha of 0.9, so the range is
                // 0.27 to 0.9 with a little room for rounding.
                Assert.InRange(c.a, 0.9f * 0.3f - 1e-4f, 0.9f + 1e-4f);
                Assert.Equal(0.8f / 0.9f, c.r / c.a, 3); // only the brightness changes, not the hue
                alphas[i].Add(c.a);
            }
        }
        Assert.All(alphas, a => Assert.True(a.Max() - a.Min() > 0.3f, "each star dips"));
        // Staying above 0.8 in more than half of the frames rules out an even swing between the
        // two limits.
        Assert.All(alphas, a => Assert.True(a.Count(v => v > 0.8f) > a.Count / 2, "and is bright most of the time"));
        Assert.NotEqual(alphas[0], alphas[1]); // each at its own pace
    }

    [Fact]
    public void A_pulsing_layer_goes_back_to_full_colour_when_hidden_so_a_reload_never_starts_dim()
    {
        var material = new Material("Stars", Color.white);
        MaterialPulse? pulse = null;
        using var host = TestHost.Create(s =>
        {
            pulse = new GameObject("Layer", s).AddComponent<MaterialPulse>();
            pulse.material = material;
            pulse.baseColor = new Color(0.9f, 0.9f, 1f, 1f);
            pulse.period = 2f;
            pulse.depth = 0.4f;
        });
        float min = 1f;
        // 180 steps are 3 seconds, one and a half periods of 2 seconds, so the lowest point is
        // passed whatever the starting phase.
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            Assert.True(material.color.b <= 1f + 1e-5f);
            // Blue is tracked because its base value is 1, so the channel reads directly as the
            // pulse factor, with a low point of 1 - 0.4 = 0.6.
            min = MathF.Min(min, material.color.b);
        }
        Assert.InRange(min, 0.6f - 0.01f, 0.62f);
        // The material is shared and lives on after the layer, so hiding the layer in mid-pulse
        // must write the base colour back.
        pulse!.GameObject.SetActive(false);
        Assert.Equal(pulse.baseColor, material.color);
    }

    [Fact]
    public void A_backdrop_brings_its_ambient_light_and_takes_it_away_again()
    {
        RenderSettings.Reset();
        var before = RenderSettings.ambientLight;
        GameObject? bg = null;
        using var host = TestHost.Create(s =>
        {
            bg = new GameObject("BG", s);
            // Deactivated before the mood is added, so that adding the component does not yet
            // touch the ambient light.
            bg.SetActive(false);
            bg.AddComponent<BackdropMood>().ambient = new Color(0.5f, 0.1f, 0.1f);
        });
        Assert.Equal(before, RenderSettings.ambientLight);
        bg!.SetActive(true);
        Assert.Equal(new Color(0.5f, 0.1f, 0.1f), RenderSettings.ambientLight);
        bg.SetActive(false);
        Assert.Equal(before, RenderSettings.ambientLight);
    }

    // ---- meshes: faces the renderer does not cull away ----

    private static void AllFacesPointAwayFrom(Mesh mesh, Func<int, Vector3> insideOfTriangle)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The cross product follows the winding order, and its dot product with the line from
            // the inner point to the triangle's middle is positive when the face looks outward. A
            // triangle with no area gives 0 and fails too.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - insideOfTriangle(i / 3)) > 0f, $"triangle {i / 3} faces inward");
        }
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(3, 1280)]
    [InlineData(4, 5120)]
    public void A_sphere_is_closed_faces_out_and_is_smooth(int subdivisions, int triangles)
    {
        var mesh = BackdropMeshes.Sphere("S", subdivisions, d => new Color(d.X, d.Y, d.Z));
        // Each subdivision splits a triangle into four: 20 × 4³ = 1280 and 20 × 4⁴ = 5120. The
        // vertex counts that follow are 12, 642 and 2562.
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal(triangles / 2 + 2, mesh.VertexCount); // Euler: a closed surface, every vertex shared
        AllFacesPointAwayFrom(mesh, _ => Vector3.Zero);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(1f, mesh.Vertices[i].Length(), 4);
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0.999f);
            Assert.Equal(mesh.Vertices[i].X, mesh.Colors[i].r, 5); // coloured by its own direction
        }
    }

    [Fact]
    public void Rocks_face_out_from_their_own_centres()
    {
        var rnd = new Random(5);
        var b = new FlatBuilder();
        var centres = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            var at = new Vector3(i * 100f, i * -30f, 50f);
            int before = b.VertexCount;
            BackdropMeshes.AddRock(b, rnd, at, 10f + i, Quaternion.CreateFromYawPitchRoll(i, i * 0.5f, 0.2f), new Vector3(1.2f, 0.7f, 1f), Color.gray, i % 3);
            // Rocks are added with three vertices of their own per triangle, so one centre is
            // stored for each triangle, in the order in which AllFacesPointAwayFrom asks for them.
            for (int k = before; k < b.VertexCount; k += 3) centres.Add(at);
        }
        var mesh = b.ToMesh("Rocks");
        AllFacesPointAwayFrom(mesh, tri => centres[tri]);
    }

    [Fact]
    public void A_belt_keeps_its_rocks_in_its_band()
    {
        var mesh = BackdropMeshes.BeltChunk("Belt", 7, 60, 2000f, 2600f, 100f, 0f, 360f, 5f, 40f, [Color.gray]);
        foreach (var v in mesh.Vertices)
        {
            float r = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            // The 60 units beyond the band leave room for the corners of a rock whose centre lies
            // near its edge.
            Assert.InRange(r, 2000f - 60f, 2600f + 60f);
            Assert.InRange(v.Y, -100f - 60f, 100f + 60f);
        }
        Assert.InRange(mesh.TriangleCount, 60 * 20, 60 * 80);
    }

    [Fact]
    public void Star_shells_stay_near_their_radius_at_a_pixel_or_two()
    {
        var mesh = BackdropMeshes.StarShell("Stars", 3, 400, 10000f, [Color.white]);
        Assert.Equal(400 * 8, mesh.TriangleCount);
        // A star has six vertices of its own and eight triangles, so the loop moves on star by
        // star. The first two vertices lie opposite each other, and their midpoint is the star's
        // centre.
        for (int i = 0; i < mesh.VertexCount; i += 6)
        {
            var centre = (mesh.Vertices[i] + mesh.Vertices[i + 1]) * 0.5f;
            float size = Vector3.Distance(mesh.Vertices[i], centre);
            Assert.InRange(centre.Length(), 8500f, 11500f);
            // A pixel is taken to cover 0.00145 of the distance. At 10000 that is 14.5 units, so a
            // star reaching 14.5 from its centre is 2 pixels wide.
            float pixels = 2f * size / (centre.Length() * 0.00145f);
            Assert.InRange(pixels, 1.4f, 3.5f);
        }
    }
}
