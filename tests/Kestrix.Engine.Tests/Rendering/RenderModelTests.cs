/*
 * Exercises renderers, lines, trails, particle effects, meshes, materials, screenshots and lights
 * without a window. Tests that need a scene open a host, build objects, step frames and read the
 * resulting state; mesh and material tests work on plain objects. Draw lists, the time scale and
 * screenshot requests are static, so a test relies on its host or an explicit reset for a known
 * start. Effects can also be sampled at a given age, which needs no stepping.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Rendering;

/// <summary>The engine's render model, headless: what the window would draw, and how it behaves over frames.</summary>
public sealed class RenderModelTests
{
    /// <summary>
    /// Compares by reference, so another renderer with equal settings cannot pass for the one
    /// sought. It scans the whole list and assumes nothing about order, which removals may change.
    /// </summary>
    private static bool Listed(RenderList list, Kestrix.Engine.Renderer r)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], r)) return true;
        return false;
    }

    [Fact]
    public void A_renderer_is_in_its_draw_list_only_while_enabled_on_an_active_object()
    {
        using var host = TestHost.Create();
        var parent = new GameObject("fleet");
        var ship = new GameObject("ship");
        ship.Transform.SetParent(parent.Transform);
        var mr = ship.AddComponent<MeshRenderer>();
        var line = ship.AddComponent<LineRenderer>();
        Assert.True(Listed(RenderLists.Meshes, mr) && Listed(RenderLists.Lines, line));

        mr.Enabled = false;
        Assert.False(Listed(RenderLists.Meshes, mr));
        Assert.True(Listed(RenderLists.Lines, line));
        // Enabling comes before the parent is switched off, so the next absence can only come from
        // the inactive parent.
        mr.Enabled = true;
        parent.SetActive(false); // a dead ship is deactivated, not destroyed
        Assert.False(Listed(RenderLists.Meshes, mr) || Listed(RenderLists.Lines, line));
        parent.SetActive(true);
        Assert.True(Listed(RenderLists.Meshes, mr));

        EngineObject.Destroy(parent);
        // A step runs before the check so that the destruction has taken effect. The old
        // references are used only for identity comparison after that.
        host.Step();
        Assert.False(Listed(RenderLists.Meshes, mr) || Listed(RenderLists.Lines, line));
    }

    [Fact]
    public void Removing_from_the_middle_keeps_every_other_renderer_listed()
    {
        using var host = TestHost.Create();
        // ToList matters: a lazy query would create 200 new objects each time it was enumerated.
        var all = Enumerable.Range(0, 200).Select(i => new GameObject("s" + i).AddComponent<MeshRenderer>()).ToList();
        // Switches off indices 0, 3 up to 198, which is 67 renderers, leaving 133. The count
        // catches duplicates and leftovers, while the membership check catches a wrong renderer
        // being dropped.
        for (int i = 0; i < all.Count; i += 3) all[i].Enabled = false;
        Assert.Equal(all.Count(r => r.Enabled), RenderLists.Meshes.Count);
        Assert.All(all, r => Assert.Equal(r.Enabled, Listed(RenderLists.Meshes, r)));
    }

    [Fact]
    public void Copies_share_the_mesh_and_material_and_keep_the_line_and_effect_settings()
    {
        using var host = TestHost.Create();
        var mesh = new MeshBuilder().Box(-Vector3.One, Vector3.One, Color.white).ToMesh("box");
        var mat = new Material("hull", Color.white);
        var template = new GameObject("zd2");
        // The mesh is set on the filter but read through the renderer of the copy, so the copied
        // renderer must find the filter on its own object.
        template.AddComponent<MeshFilter>().mesh = mesh;
        var mr = template.AddComponent<MeshRenderer>();
        mr.material = mat;
        mr.tintGroup = 2;
        var line = template.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, new Vector3(0, 0, 12), new Vector3(0, 1, 20)]);
        line.startWidth = 0.4f;

        var copy = EngineObject.Instantiate(template);
        var cr = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(mesh, cr.Mesh);            // shared, so all copies draw in one instanced batch
        Assert.Same(mat, cr.material);
        Assert.Equal(2, cr.tintGroup);
        Assert.Null(cr.backendTag);
        var cl = copy.GetComponent<LineRenderer>()!;
        Assert.Equal(3, cl.PositionCount);
        Assert.Equal(new Vector3(0, 1, 20), cl.GetPosition(2));
        Assert.Equal(0.4f, cl.startWidth);
        cl.SetPosition(0, Vector3.One);        // the copy's points are its own
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
    }

    [Fact]
    public void A_local_line_follows_its_object_and_a_world_line_does_not()
    {
        using var host = TestHost.Create();
        var go = new GameObject("shot");
        go.Transform.Position = new Vector3(100, 0, 0);
        go.Transform.Rotation = MathX.Euler(0, 90, 0); // facing +x
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, new Vector3(0, 0, 10)]);
        // A quarter turn about y takes local (0, 0, 10) to (10, 0, 0), and adding the position
        // gives x = 110. The checks allow for rounding in the rotation.
        var tip = line.WorldPosition(1);
        Assert.Equal(110, tip.X, 3);
        Assert.Equal(0, tip.Z, 3);
        line.useWorldSpace = true;
        // In world space the point comes back exactly as it was set, with neither position nor
        // rotation applied.
        Assert.Equal(new Vector3(0, 0, 10), line.WorldPosition(1));
    }

    [Fact]
    public void A_trail_records_points_apart_and_forgets_them_after_its_time()
    {
        using var host = TestHost.Create();
        var go = new GameObject("rocket");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 2f;
        host.Step();
        Assert.Equal(1, trail.PositionCount);
        go.Transform.Position = new Vector3(0, 0, 1);   // closer than the minimum: not recorded
        host.Step();
        Assert.Equal(1, trail.PositionCount);
        // Each move is 3 units, above the minimum of 2, and the first is measured from the
        // recorded point at 0, not from the skipped one at 1. Ten new points and the first make
        // 11.
        for (int i = 1; i <= 10; i++)
        {
            go.Transform.Position = new Vector3(0, 0, 3 * i);
            host.Step();
        }
        Assert.Equal(11, trail.PositionCount);
        Assert.Equal(new Vector3(0, 0, 30), trail.GetPosition(trail.PositionCount - 1));
        Assert.True(trail.GetAge(0) > trail.GetAge(trail.PositionCount - 1));

        // With emitting off the object adds nothing, and 0.55 s is longer than the lifetime of 0.5
        // s, so even the newest point must expire.
        trail.emitting = false;
        host.StepSeconds(0.55f);
        Assert.Equal(0, trail.PositionCount);   // all faded, none added
    }

    /// <summary>
    /// Moves one unit per frame, so a point's x is also its frame number, and gaps or wrong order
    /// in the ring show up as a step other than 1.
    /// </summary>
    [Fact]
    public void A_trail_flying_for_long_keeps_just_its_last_time_of_points_in_a_ring_that_stops_growing()
    {
        using var host = TestHost.Create();
        var go = new GameObject("laser");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        trail.minVertexDistance = 0.1f;
        int most = 0;
        for (int i = 0; i < 600; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            host.Step();
            if (i % 37 != 0) continue; // read now and then only: points may wait to be dropped
            int n = trail.PositionCount;
            // Keeps the largest count seen, since early reads come before the trail has filled its
            // quarter second.
            most = Math.Max(most, n);
            Assert.True(trail.GetAge(0) <= 0.25f + 1e-6f, $"frame {i}: oldest point {trail.GetAge(0)} s old");
            Assert.Equal(new Vector3(i, 0, 0), trail.GetPosition(n - 1));
            // the points are the frames of the last quarter second, in order
            for (int k = 1; k < n; k++) Assert.Equal(trail.GetPosition(k - 1).X + 1, trail.GetPosition(k).X);
        }
        float frame = host.FrameSeconds;
        // One point is recorded per frame, so the count is about the lifetime divided by the frame
        // length. The margin of one covers rounding and the point that sits right at the age
        // limit.
        Assert.InRange(most, (int)(0.25f / frame) - 1, (int)(0.25f / frame) + 1);
        // once flying, new points go where the dropped ones were: nothing is allocated
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 600; i < 700; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            host.Step();
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void A_trail_fades_on_game_time_so_slow_motion_stretches_it()
    {
        using var host = TestHost.Create();
        var trail = new GameObject("t").AddComponent<TrailRenderer>();
        trail.time = 1f;
        host.Step();
        Time.TimeScale = 0.2f;
        host.StepSeconds(2f);                    // two real seconds are 0.4 game seconds
        Assert.Equal(1, trail.PositionCount);
        Assert.Equal(0.4f, trail.GetAge(0), 1);
        // The scale is restored before the next wait, so the 0.7 s below count in full and bring
        // the first point to about 1.1 s, past its lifetime of 1 s.
        Time.TimeScale = 1f;
        host.StepSeconds(0.7f);                  // the first point passed its second and went
        Assert.Equal(1, trail.PositionCount);
        // The object never moves, so a second point can be recorded only once the trail is empty.
        // It then appears at about 1 s and is some 0.1 s old here.
        Assert.True(trail.GetAge(0) < 0.2f, $"age {trail.GetAge(0)}: the point left is the one recorded after the first expired");
    }

    /// <summary>
    /// The rows ask for more room than is in use, for less than is already recorded, and for more
    /// than the cap allows. None may lose a point or raise the limit.
    /// </summary>
    [Theory]
    [InlineData(10, 100)]
    [InlineData(40, 20)]
    [InlineData(30, TrailRenderer.MaxPoints * 4)]
    public void Reserving_room_keeps_the_recorded_points_and_the_cap(int recorded, int reserve)
    {
        using var host = TestHost.Create();
        var go = new GameObject("t");
        var trail = go.AddComponent<TrailRenderer>();
        // A long lifetime and a small minimum distance leave the cap as the only thing that drops
        // points.
        trail.time = 100f;
        trail.minVertexDistance = 0.1f;
        // points recorded before the reserve re-lays the ring
        for (int i = 0; i < recorded; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            host.Step();
        }
        trail.Reserve(reserve);
        Assert.Equal(recorded, trail.PositionCount);
        for (int i = 0; i < recorded; i++) Assert.Equal(new Vector3(i, 0, 0), trail.GetPosition(i));
        // Goes on recording to MaxPoints + 10 in total, so the ten oldest fall out and index 0
        // holds x = 10. This also shows that order survives the change of room.
        for (int i = recorded; i < TrailRenderer.MaxPoints + 10; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            host.Step();
        }
        Assert.Equal(TrailRenderer.MaxPoints, trail.PositionCount);
        Assert.Equal(new Vector3(10, 0, 0), trail.GetPosition(0));
    }

    [Fact]
    public void A_trail_holds_at_most_its_cap_and_keeps_the_newest()
    {
        using var host = TestHost.Create();
        var go = new GameObject("fast");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 100f;
        trail.minVertexDistance = 0.1f;
        for (int i = 0; i < TrailRenderer.MaxPoints + 50; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            host.Step();
        }
        // MaxPoints + 50 points were offered, with x from 0 to MaxPoints + 49. The first 50 are
        // overwritten, so index 0 holds x = 50 and the last index holds the newest.
        Assert.Equal(TrailRenderer.MaxPoints, trail.PositionCount);
        Assert.Equal(new Vector3(TrailRenderer.MaxPoints + 49, 0, 0), trail.GetPosition(TrailRenderer.MaxPoints - 1));
        Assert.Equal(new Vector3(50, 0, 0), trail.GetPosition(0));
    }

    [Fact]
    public void A_pooled_trail_switched_on_elsewhere_starts_empty()
    {
        using var host = TestHost.Create();
        var go = new GameObject("shot");
        var trail = go.AddComponent<TrailRenderer>();
        trail.minVertexDistance = 0.1f;
        for (int i = 0; i < 5; i++) { go.Transform.Position = new Vector3(i, 0, 0); host.Step(); }
        // The order is that of reusing a pooled object: switch off, move, switch on. Points kept
        // across it would draw a line from x = 4 to x = 500.
        go.SetActive(false);
        go.Transform.Position = new Vector3(500, 0, 0);
        go.SetActive(true);
        Assert.Equal(0, trail.PositionCount); // no streak from the old place
        // The first step after switching on records the new place, even though the trail had no
        // earlier point to measure a distance from.
        host.Step();
        Assert.Equal(new Vector3(500, 0, 0), trail.GetPosition(0));
    }

    [Fact]
    public void An_explosion_plays_when_it_appears_grows_fades_and_ends()
    {
        using var host = TestHost.Create();
        var fx = new GameObject("boom").AddComponent<ParticleEffect>();
        fx.duration = 1f;
        fx.seed = 42;
        // No Play call was made: adding the component to an active object is enough to start it.
        Assert.True(fx.IsPlaying);
        // The second argument is the age to sample, so early and late moments can be compared
        // without stepping. The fixed seed keeps the sampled shapes the same from run to run.
        fx.Glow(0, 0.1f, out _, out float r0, out var c0);
        fx.Glow(0, 0.8f, out _, out float r1, out var c1);
        Assert.True(r1 > r0, "the flash grows");
        Assert.True(c1.a < c0.a, "and fades");
        fx.Spark(3, 0.1f, out var h0, out _, out float a0);
        fx.Spark(3, 0.4f, out var h1, out var t1, out float a1);
        Assert.True(h1.Length() > h0.Length() && a1 < a0, "sparks fly out and fade");
        Assert.True((h1 - t1).Length() > 0, "a spark is a streak");
        // Now real frames run, 1.1 s against a duration of 1 s, so the effect must end by itself.
        // Play must then be able to start it again.
        host.StepSeconds(1.1f);
        Assert.False(fx.IsPlaying);
        fx.Play();
        Assert.True(fx.IsPlaying);
        fx.Stop();
        Assert.False(fx.IsPlaying);
    }

    [Theory]
    [InlineData(1.5f, 0.2f)]
    [InlineData(0.8f, 0.05f)]
    public void A_start_flash_is_brightest_at_once_gone_after_its_time_and_kept_by_copies(float flash, float flashTime)
    {
        using var host = TestHost.Create();
        var fx = new GameObject("hit").AddComponent<ParticleEffect>();
        fx.size = 10f;
        fx.duration = 1f;
        fx.flash = flash;
        fx.flashTime = flashTime;
        // Opacity starts at 1, lies in between halfway and reaches 0 at flashTime. The radius is
        // bounded by size times flash: 15 for the first row and 8 for the second.
        fx.Flash(0f, out float r0, out float a0);
        fx.Flash(flashTime * 0.5f, out _, out float aHalf);
        fx.Flash(flashTime, out _, out float aEnd);
        Assert.Equal(1f, a0, 3);
        Assert.True(aHalf > 0f && aHalf < a0, "it fades");
        Assert.Equal(0f, aEnd, 3);
        Assert.True(r0 > 0f && r0 <= fx.size * flash);

        // The copy is made before the original's flash is cleared, so it must carry both settings
        // to match exactly.
        var copy = EngineObject.Instantiate(fx.GameObject).GetComponent<ParticleEffect>()!;
        copy.Flash(0f, out float rc, out float ac);
        Assert.Equal(r0, rc);
        Assert.Equal(a0, ac);

        // A flash of zero turns the effect off altogether: even at age 0, where opacity was 1
        // before, nothing is left.
        fx.flash = 0f;
        fx.Flash(0f, out _, out float none);
        Assert.Equal(0f, none);
    }

    [Fact]
    public void A_copied_trail_keeps_its_head_glow()
    {
        using var host = TestHost.Create();
        var t = new GameObject("rocket").AddComponent<TrailRenderer>();
        t.headGlow = 1.3f;
        var copy = EngineObject.Instantiate(t.GameObject).GetComponent<TrailRenderer>()!;
        Assert.Equal(1.3f, copy.headGlow);
    }

    [Fact]
    public void Copies_of_one_explosion_differ_unless_seeded_and_a_seed_repeats_exactly()
    {
        using var host = TestHost.Create();
        var a = new GameObject("a").AddComponent<ParticleEffect>();
        var b = new GameObject("b").AddComponent<ParticleEffect>();
        a.Spark(0, 0.3f, out var ha, out _, out _);
        b.Spark(0, 0.3f, out var hb, out _, out _);
        Assert.NotEqual(ha, hb);
        // The seed is set after both effects have been sampled, so it must replace the earlier
        // random choice instead of being read only once.
        a.seed = b.seed = 7;
        for (int i = 0; i < 10; i++)
        {
            a.Spark(i, 0.3f, out var x, out _, out _);
            b.Spark(i, 0.3f, out var y, out _, out _);
            Assert.Equal(x, y);
        }
    }

    [Fact]
    public void A_looping_effect_keeps_playing_and_its_age_wraps()
    {
        using var host = TestHost.Create();
        var fx = new GameObject("glow").AddComponent<ParticleEffect>();
        fx.loop = true;
        fx.duration = 0.5f;
        host.StepSeconds(1.3f);
        Assert.True(fx.IsPlaying);
        // Without wrapping the age would be 1.3 s; taking off two full rounds of 0.5 s leaves
        // about 0.3 s.
        Assert.InRange(fx.Age, 0f, 0.5f);
    }

    [Fact]
    public void Builder_faces_point_outwards_and_bounds_hold_every_vertex()
    {
        var mesh = new MeshBuilder().Box(new Vector3(-1, -2, -3), new Vector3(1, 2, 3), Color.white).ToMesh("box");
        Assert.Equal(12, mesh.TriangleCount);
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The box is centred on the origin, so the middle of a triangle is also the direction
            // outwards from the centre, and a positive dot product means that the normal agrees.
            var centre = (mesh.Vertices[t[i]] + mesh.Vertices[t[i + 1]] + mesh.Vertices[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(mesh.Normals[t[i]], centre) > 0, $"triangle {i / 3} faces inwards");
        }
        Assert.Equal(Vector3.Zero, mesh.BoundsCenter);
        // The radius reaches a corner: half sizes of 1, 2 and 3 give the root of 14, about 3.742.
        Assert.Equal(MathF.Sqrt(1 + 4 + 9), mesh.BoundsRadius, 4);
        var hull = new MeshBuilder().Spindle(-5, 7, 1.6f, 1.1f, 6, Color.white, Color.gray).ToMesh("hull");
        var ht = hull.Triangles;
        // The hull is not built evenly around the origin, so outwards is measured from the centre
        // of its bounds.
        var mid = hull.BoundsCenter;
        for (int i = 0; i < ht.Length; i += 3)
        {
            var c = (hull.Vertices[ht[i]] + hull.Vertices[ht[i + 1]] + hull.Vertices[ht[i + 2]]) / 3;
            Assert.True(Vector3.Dot(hull.Normals[ht[i]], c - mid) > 0, $"hull triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void A_mesh_refuses_indices_past_its_vertices_and_counts_changes()
    {
        var mesh = new Mesh("m");
        mesh.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // Taken after the vertices are set, so the increase checked at the end cannot come from
        // that assignment.
        int v = mesh.Version;
        // Three vertices allow indices 0 to 2, so 3 is out of range. Two indices do not make a
        // triangle and fail with the plain ArgumentException, as Assert.Throws demands the exact
        // type.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        mesh.Triangles = [0, 1, 2];
        Assert.True(mesh.Version > v);
    }

    [Fact]
    public void A_material_copy_changes_alone_and_the_force_tint_multiplies_its_colour()
    {
        var shared = new Material("dome", new Color(0.2f, 0.6f, 1f, 0.5f)) { transparent = true };
        shared.groupTint[2] = new Color(1f, 0.5f, 0.5f, 1f);
        var own = new Material(shared);
        own.SetColor("_BaseColor", new Color(0.2f, 0.6f, 1f, 0.1f));
        Assert.Equal(0.5f, shared.GetColor("_BaseColor").a);
        Assert.Equal(0.1f, own.GetColor("_BaseColor").a);
        // Changing the copy's tint must leave the shared one alone, so group 2 still gives 0.6 ×
        // 0.5 = 0.3 green and 1 × 0.5 = 0.5 blue. Alpha is multiplied too, here by 1.
        own.groupTint[2] = Color.white;
        Assert.Equal(new Color(0.2f, 0.3f, 0.5f, 0.5f), shared.ColorFor(2));
        Assert.Equal(shared.color, shared.ColorFor(1));
        Assert.Equal(shared.color, shared.ColorFor(9)); // no such group: untinted
        Assert.Equal(1, shared.Queue);
        // Additive takes precedence when both flags are set, giving 2 instead of the 1 of a merely
        // transparent material.
        Assert.Equal(2, new Material { additive = true, transparent = true }.Queue);
    }

    [Fact]
    public void A_capture_without_a_window_is_recorded_by_name()
    {
        using var host = TestHost.Create();
        // Requests are held statically, so clearing them first is what allows the exact list
        // comparison below.
        ScreenCapture.Reset();
        ScreenCapture.CaptureScreenshot("Kestrix_1.png");
        Assert.Equal(["Kestrix_1.png"], ScreenCapture.Requests);
        Assert.False(ScreenCapture.HasPending);
        Assert.Throws<ArgumentException>(() => ScreenCapture.CaptureScreenshot(" "));
    }

    [Fact]
    public void The_sun_is_the_brightest_directional_light_that_is_on()
    {
        using var host = TestHost.Create();
        Assert.Null(Light.Sun);
        // This light keeps its default type and intensity, so the final check also shows that a
        // new light is directional and on.
        var a = new GameObject("a").AddComponent<Light>();
        var b = new GameObject("b").AddComponent<Light>();
        b.intensity = 2f;
        var p = new GameObject("p").AddComponent<Light>();
        p.type = LightType.Point;
        // The point light is the strongest of the three and stays on throughout, so choosing by
        // intensity alone would fail both checks.
        p.intensity = 9f;
        Assert.Same(b, Light.Sun);
        b.GameObject.SetActive(false);
        Assert.Same(a, Light.Sun);
    }
}
