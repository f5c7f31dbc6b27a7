namespace Kestrix.Game.Tests.Backdrop;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Backdrop;
using Kestrix.Game.Content;

/// <summary>Backdrop bodies that would stand big between the camera and the battle fade out of the way.</summary>
public class NearFadeTests
{
    // the battle at the origin; a body of radius 400
    public static TheoryData<string, Vector3, Vector3, float> Cases => new()
    {
        // camera, body, expected opacity
        { "far behind the battle", new Vector3(0, 0, -3000), new Vector3(0, 0, 3000), 1f },
        { "big but behind the battle", new Vector3(0, 0, -500), new Vector3(0, 0, 1200), 1f },
        { "between, small on screen", new Vector3(0, 0, -9000), new Vector3(0, 0, -4000), 1f },
        { "between, filling the view", new Vector3(0, 0, -3000), new Vector3(0, 0, -2000), 0f },
        { "the camera inside it", new Vector3(0, 0, -2500), new Vector3(0, 100, -2400), 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_body_fades_only_while_it_stands_big_before_the_battle(string what, Vector3 camera, Vector3 body, float opacity)
    {
        Assert.True(MathF.Abs(NearFade.For(camera, body, 400f, Vector3.Zero) - opacity) < 1e-4f, what);
    }

    [Fact]
    public void The_fade_has_no_step_as_the_camera_closes_in()
    {
        float last = 1f;
        for (float z = -12000f; z < -2401f; z += 10f)
        {
            float o = NearFade.For(new Vector3(0, 0, z), new Vector3(0, 0, -2000f), 400f, Vector3.Zero);
            Assert.True(o <= last + 1e-5f, $"gets more solid closing in at {z}");
            Assert.True(last - o < 0.02f, $"jumps at {z}: {last} -> {o}");
            last = o;
        }
        Assert.Equal(0f, last, 3);
    }

    [Fact]
    public void A_faded_body_draws_see_through_then_not_at_all_and_comes_back_solid()
    {
        MeshRenderer? r = null;
        Camera? cam = null;
        ParticleEffect? glow = null;
        var solid = new Material("Planet", Color.white);
        using var host = TestHost.Create(s =>
        {
            var c = new GameObject("Cam", s) { Tag = Camera.MainCameraTag };
            cam = c.AddComponent<Camera>();
            c.Transform.Position = new Vector3(0, 0, -9000);
            var body = new GameObject("Moon", s);
            body.Transform.Position = new Vector3(0, 0, -2000);
            body.Transform.LocalScale = new Vector3(400f);
            body.AddComponent<MeshFilter>().mesh = BackdropMeshes.Sphere("FadeTestSphere", 1, _ => Color.white);
            r = body.AddComponent<MeshRenderer>();
            r.material = solid;
            var glowGo = new GameObject("Atmosphere", s);
            glowGo.Transform.Position = body.Transform.Position;
            glow = glowGo.AddComponent<ParticleEffect>();
            glow.duration = 1e9f;
            glow.glowColor = glow.glowEndColor = new Color(0.4f, 0.6f, 1f, 0.5f);
            body.AddComponent<NearFade>().glows = [glow];
        });
        float GlowAlpha() { glow!.Glow(0, 0f, out _, out _, out var c); return c.a; }
        host.Step(2);
        Assert.Same(solid, r!.material);
        Assert.True(r.Enabled);
        Assert.Equal(0.5f, GlowAlpha(), 3);

        // halfway into the fade: drawn blended, half there; the shared material untouched
        float share = (NearFade.FadeFrom + NearFade.FadeTo) / 2f;
        cam!.Transform.Position = new Vector3(0, 0, -2000f - 400f / share);
        host.Step(2);
        Assert.NotSame(solid, r.material);
        Assert.True(r.material!.transparent);
        Assert.InRange(r.material.color.a, 0.3f, 0.7f);
        // its glow dims with it
        Assert.Equal(r.material.color.a * 0.5f, GlowAlpha(), 3);
        Assert.False(solid.transparent);
        Assert.Equal(1f, solid.color.a);

        cam.Transform.Position = new Vector3(0, 0, -2600f);
        host.Step(2);
        Assert.False(r.Enabled);
        Assert.Equal(0f, GlowAlpha(), 3);

        cam.Transform.Position = new Vector3(0, 0, 5000f); // the body now behind the battle
        host.Step(2);
        Assert.True(r.Enabled);
        Assert.Same(solid, r.material);
        Assert.Equal(0.5f, GlowAlpha(), 3);
    }

    [Fact]
    public void The_backdrops_bodies_near_the_battle_fade()
    {
        var names = new List<string>();
        var glowNames = new List<string>();
        // built in a host's scene, which its end unloads: the backdrops' suns leave the active lights
        using var host = TestHost.Create(s =>
        {
            for (int i = 0; i < BackdropScenes.Count; i++)
            {
                var bg = new GameObject("BG" + i, s);
                BackdropScenes.Build(bg, i, null);
                foreach (var f in bg.GetComponentsInChildren<NearFade>())
                {
                    names.Add(f.GameObject.Name);
                    foreach (var g in f.glows) glowNames.Add(g.GameObject.Name);
                }
            }
        });
        // the ringed giant, its rings and moon; the red star, its world and moon; four boulders
        Assert.Contains("Giant", names);
        Assert.Contains("Rings", names);
        Assert.Contains("World", names);
        Assert.Equal(4, names.Count(n => n == "Boulder"));
        // the giant's atmosphere and the red star's corona go with their bodies
        Assert.Contains("Atmosphere", glowNames);
        Assert.Equal(3, glowNames.Count(n => n == "Corona"));
    }

    [Fact]
    public void A_summoned_star_fades_only_once_it_fills_the_view_before_the_battle_and_its_corona_keeps_in_step()
    {
        using var host = Kestrix.Game.Tests.Support.Harness.Game();
        var star = host.Scene.FindObjectOfType<Kestrix.Game.Battle.ShotER>(true)!.zd_Star!;
        var fades = star.GetComponentsInChildren<NearFade>(true);
        Assert.Equal(2, fades.Length);
        var body = fades.Single(f => f.GameObject.Name != Kestrix.Game.Defs.BattleDefs.StarCorona.Name);
        var corona = fades.Single(f => f.GameObject.Name == Kestrix.Game.Defs.BattleDefs.StarCorona.Name);
        Assert.NotNull(body.centre);

        float r = Kestrix.Game.Defs.BattleDefs.Star.Radius, k = Kestrix.Game.Defs.BattleDefs.StarCorona.Radius;
        var battle = new Vector3(0, 0, 5000);
        for (float d = r * 1.2f; d < r * 20f; d += r * 0.05f)
        {
            var at = new Vector3(0, 0, d);
            float b = NearFade.For(Vector3.Zero, at, r, battle, body.fadeFrom, body.fadeTo);
            float c = NearFade.For(Vector3.Zero, at, r * k, battle, corona.fadeFrom, corona.fadeTo);
            // closer than the corona's own radius the camera is inside it: it is gone, as the body soon is
            if (d > r * k) Assert.True(MathF.Abs(b - c) < 1e-4f, $"at {d / r:0.00} radii the body shows {b}, its corona {c}");
            // seen no bigger than a wide ship, a star cast on a near ship stays in sight
            if (r / d <= 0.25f) Assert.Equal(1f, b);
        }
        // filling the view's height it is gone
        Assert.Equal(0f, NearFade.For(Vector3.Zero, new Vector3(0, 0, r / 0.65f), r, battle, body.fadeFrom, body.fadeTo));
    }
}
