/*
 * Checks the backdrops in two ways. Some tests build the whole game through Harness.Game() and
 * read what the scene holds, before the battle starts, once it runs, and across a scene reload.
 * The other builds one backdrop at a time in an otherwise bare TestHost through
 * BackdropScenes.Build and holds it to drawing and movement budgets. The Backdrops helper looks
 * the objects up afresh on each call, so the same code serves before and after a state change or a
 * reload.
 */
namespace Kestrix.Game.Tests.Backdrop;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Backdrop;
using Kestrix.Game.Battle;
using Kestrix.Game.Camera;
using Kestrix.Game.Content;
using Kestrix.Game.Core;
using Kestrix.Game.Defs;
using Kestrix.Game.Scene;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;

/// <summary>The backdrops, skies and camera rig as the game scene builds them.</summary>
public class BackdropContentTests
{
    /// <summary>
    /// Includes inactive backdrops, since the tests read all five while none is active. Without a
    /// "Backdrops" object in the scene the lookup throws.
    /// </summary>
    private static GameObject[] Backdrops(TestHost host)
        => host.Scene.Find("Backdrops")!.Transform.Children.Select(c => c.GameObject).Where(g => g.Name.StartsWith("BG", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_scene_has_the_five_backdrops_their_skies_and_a_rig_facing_the_battle_centre()
    {
        using var host = Harness.Game();
        var bgs = Backdrops(host);
        Assert.Equal(new[] { "BG10001", "BG10002", "BG10003", "BG10004", "BG10005" }, bgs.Select(b => b.Name));
        Assert.All(bgs, b => Assert.False(b.ActiveSelf));

        var init = host.Scene.FindObjectOfType<InitCtrl>()!;
        Assert.True(init.skyboxes.Length >= 3);
        Assert.Equal(init.skyboxes.Length, init.skyboxes.Distinct().Count());
        // The skies must differ in star seed too, so two separate materials with the same stars
        // would fail.
        Assert.Equal(init.skyboxes.Length, init.skyboxes.Select(s => s.starSeed).Distinct().Count());

        var cam = host.Scene.FindObjectOfType<MainCameraCtrl>()!;
        Assert.Same(cam.GetComponent<SkyRenderer>(), init.skybox);
        Assert.Same(cam.GetComponent<Kestrix.Engine.Camera>(), cam.mCamera);
        Assert.NotNull(cam.GetComponent<CamViewShake>()!.cam);
        Assert.Equal(SceneValues.Centre, cam.target!.Name);
        Assert.NotNull(cam.container);
        Assert.True(cam.mCamera!.farClipPlane > 30000f, "the farthest backdrop is drawn");

        // The checks above read the scene as built, before any step. Those below need the battle
        // status, where one backdrop is active and the rig has been initialised.
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step(2);
        Assert.Same(cam.mCamera, Kestrix.Engine.Camera.main);
        Assert.Same(host.Scene.FindObjectOfType<ShotER>(true), cam.shotER); // found in the scene
        Assert.NotNull(cam.touchPoint);
        Assert.True(cam.inited);
        var toCentre = Vector3.Normalize(cam.target.Transform.Position - cam.Transform.Position);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.999
        // lets the view miss the centre by about 2.5 degrees.
        Assert.True(Vector3.Dot(toCentre, cam.Transform.Forward) > 0.999f);
        Assert.InRange(Vector3.Distance(cam.Transform.Position, cam.target.Transform.Position), 1000f, 1500f);

        var shown = Assert.Single(Backdrops(host), b => b.ActiveSelf);
        Assert.Contains(cam.GetComponent<SkyRenderer>()!.material!, SkyContent.All);
        // the backdrop's sun lights the battle
        Assert.NotNull(Light.Sun);
        Assert.True(Light.Sun!.Transform.IsChildOf(shown.Transform));
    }

    /// <summary>
    /// One case per index from 0 to Count - 1, so a further backdrop comes under the budgets by
    /// itself, while the list of names in the scene test has to be extended by hand.
    /// </summary>
    public static IEnumerable<object[]> Indexes() => Enumerable.Range(0, BackdropScenes.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Indexes))]
    public void Each_backdrop_is_few_batches_few_triangles_and_few_movers(int index)
    {
        // Assigned inside the build callback, so it is usable only after Create has returned.
        GameObject? bg = null;
        using var host = TestHost.Create(s =>
        {
            var centre = new GameObject("Centre", s);
            bg = new GameObject("BG", s);
            BackdropScenes.Build(bg, index, centre);
        });
        var renderers = bg!.GetComponentsInChildren<MeshRenderer>(true);
        // Renderers sharing both mesh and material count as one batch, while triangles are summed
        // per renderer. Three renderers with one 1,000-triangle mesh and one material make 1 batch
        // and 3,000 triangles.
        var batches = renderers.Select(r => (r.Mesh, r.material)).Distinct().Count();
        int triangles = renderers.Sum(r => r.Mesh!.TriangleCount);
        int sprites = bg.GetComponentsInChildren<ParticleEffect>(true).Length;
        // Movers are counted by component type, so a new kind of motion has to be added to this
        // sum to fall under the limit.
        int movers = bg.GetComponentsInChildren<SpinDrift>(true).Length + bg.GetComponentsInChildren<OrbitMotion>(true).Length
            + bg.GetComponentsInChildren<ParallaxFollow>(true).Length + bg.GetComponentsInChildren<Twinkle>(true).Length
            + bg.GetComponentsInChildren<MaterialPulse>(true).Length;
        Assert.InRange(renderers.Length, 1, 24);
        Assert.True(batches <= 16, $"{batches} batches");
        Assert.True(triangles <= 90_000, $"{triangles} triangles");
        Assert.True(sprites <= 32, $"{sprites} sprites");
        Assert.True(movers <= 24, $"{movers} movers");
        Assert.Single(bg.GetComponentsInChildren<Light>(true), l => l.type == LightType.Directional);
        Assert.Single(bg.GetComponentsInChildren<BackdropMood>(true));
        // The farthest reach from the origin is the scaled bounding radius plus the distance of
        // the centre: radius 1 at scale 400, placed 2,000 away, reaches 2,400. Only the X scale is
        // read, so this measures uniformly scaled bodies.
        foreach (var r in renderers) Assert.True(r.Mesh!.BoundsRadius * r.Transform.LossyScale.X + r.Transform.Position.Length() < CameraContent.FarClip * 0.8f);
    }

    [Fact]
    public void A_reload_reuses_the_meshes_materials_and_skies_so_nothing_is_uploaded_again()
    {
        using var host = Harness.Game();
        (Mesh?, Material?)[] Parts() => Backdrops(host).SelectMany(b => b.GetComponentsInChildren<MeshRenderer>(true)).Select(r => (r.Mesh, r.material)).ToArray();
        var first = Parts();
        var skies = host.Scene.FindObjectOfType<InitCtrl>()!.skyboxes;
        // Taken after the first build has filled the cache, so an equal count after the reload
        // means that no mesh was added.
        int cached = BackdropMeshes.CachedCount;
        SceneManager.Reload();
        host.Step();
        var second = Parts();
        Assert.Equal(first.Length, second.Length);
        // Parts are paired by position, so both builds must yield their renderers in the same
        // order. Equal content is not enough: each pair must be the very same instance.
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Same(first[i].Item1, second[i].Item1);
            Assert.Same(first[i].Item2, second[i].Item2);
        }
        Assert.Equal(cached, BackdropMeshes.CachedCount);
        Assert.Equal(skies, host.Scene.FindObjectOfType<InitCtrl>()!.skyboxes);
    }
}
