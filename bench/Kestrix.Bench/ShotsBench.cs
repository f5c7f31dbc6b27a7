using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Weapons;

namespace Kestrix.Bench;

/// <summary>
/// Shots alone: --count rain missiles (mover, model child, trail, sphere collider) climbing in
/// 32 groups, no ships, for --frames frames. Shows what one shot costs a frame in each phase,
/// apart from the battle around it. --scatter 1 makes other objects between the shots, as a long
/// battle leaves them spread over the heap.
/// </summary>
public static class ShotsBench
{
    public static int Run(string[] args)
    {
        int count = 20000, frames = 300;
        bool scatter = false, shuffle = false;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--count": count = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--scatter": scatter = args[i + 1] != "0"; break;
                case "--shuffle": shuffle = args[i + 1] != "0"; break;
                default: Console.WriteLine("unknown option " + args[i]); return 1;
            }
        }
        TestHost.StaticsReset += GameStatics.Reset;
        using var host = TestHost.Create();
        host.FrameSeconds = 1f / 60f;
        var scene = host.Scene;
        var profile = new FrameProfile();
        scene.Profile = profile;
        var groups = new Transform[32];
        for (int g = 0; g < groups.Length; g++) groups[g] = new GameObject("group" + g, scene).Transform;
        var keep = new List<object>();
        var rng = new Random(1);
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("rain", scene);
            go.Transform.SetParent(groups[i & 31], false);
            go.Transform.LocalPosition = new Vector3(rng.Next(-2000, 2000), rng.Next(0, 100), rng.Next(-2000, 2000));
            var model = new GameObject("model", scene);
            model.Transform.SetParent(go.Transform, false);
            go.AddComponent<SphereCollider>().radius = 0.8f;
            var t = go.AddComponent<TrailRenderer>();
            t.time = 0.8f;
            t.minVertexDistance = 4.2f;
            var m = go.AddComponent<ZdMover_RocketRain>();
            m.speed = 60f;
            m.aSpeed = 0.5f;
            m.StartMove();
            if (scatter)
                for (int k = 0; k < 8; k++) keep.Add(new byte[rng.Next(64, 512)]);
        }
        if (shuffle)
        {
            // the order a long battle leaves: shots called in no relation to where they lie
            var movers = scene.FindObjectsOfType<ZdMover_RocketRain>();
            var trails = scene.FindObjectsOfType<TrailRenderer>();
            rng.Shuffle(movers);
            rng.Shuffle(trails);
            foreach (var m in movers) m.Enabled = false;
            foreach (var m in movers) m.Enabled = true;
            foreach (var t in trails) t.Enabled = false;
            foreach (var t in trails) t.Enabled = true;
        }
        // long enough for the JIT to settle on its optimised code
        host.Step(300);
        var sums = new long[6];
        long total = 0;
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            total += Stopwatch.GetTimestamp() - t0;
            var ph = profile.Last;
            sums[0] += ph.physics; sums[1] += ph.fixedRest; sums[2] += ph.update; sums[3] += ph.routines; sums[4] += ph.late; sums[5] += ph.end;
        }
        double ns = 1e9 / Stopwatch.Frequency / frames / count;
        Console.WriteLine($"shots: {count} rain missiles, {frames} frames{(scatter ? ", scattered" : "")}{(shuffle ? ", called in random order" : "")}");
        Console.WriteLine($"per shot a frame: all {total * ns:F0} ns; physics {sums[0] * ns:F0} ns, Update {sums[2] * ns:F0} ns, LateUpdate {sums[4] * ns:F0} ns, rest {(sums[1] + sums[3] + sums[5]) * ns:F0} ns");
        GC.KeepAlive(keep);
        return 0;
    }
}
