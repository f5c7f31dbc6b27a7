using System.Diagnostics;
using System.Globalization;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Scene;
using Kestrix.Game.States;
using Kestrix.Game.Testing;
using Kestrix.Game.Weapons;

namespace Kestrix.Bench;

/// <summary>
/// The whole game scene headless: two fleets of --main main ships (each with its escorts) fight
/// at automatic-fire level --fire for --seconds of game time at --fps frames a second (60; the
/// window at 3000 a side runs about 30, and a frame then holds one or two fixed steps). Prints the
/// simulation's frame times, the bytes allocated per frame once the fleets have flown in, and how
/// many shots and ships are alive; the course of the fight (ships alive per force every 15 s, and
/// when a fleet was gone). --list-slowest N lists the N slowest fighting frames one by one.
/// With KX_PERF_CTL naming the control fifo of `perf record -D -1 --control fifo:...`, the frames
/// listed in KX_PERF_FRAMES (comma-separated) are the only ones recorded.
/// </summary>
public static class BattleBench
{
    /// <summary>Seconds after the start by which every ship has flown in.</summary>
    private const float FlyInDone = 10f;

    /// <summary>Seconds between two entries of the fight's course (ships alive per force).</summary>
    private const int CourseStep = 15;

    public static int Run(string[] args)
    {
        int main = 100, fire = 4, seed = 1;
        float seconds = 60f;
        bool allocTypes = false;
        int poolMax = 0; // 0: the scene's own limit
        int census = -1; // a frame at which to print what receives Update
        int listSlowest = 0; // how many of the slowest fighting frames to list one by one
        int soak = 0; // minutes of the long session instead of one battle
        int fps = 60;
        int fighter = 0; // the force of a piloted fighter flown through the battle, 0 for none
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--main": main = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--fire": fire = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--alloc-types": allocTypes = args[i + 1] != "0"; break;
                case "--census": census = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--list-slowest": listSlowest = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--pool-max": poolMax = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--soak": soak = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--fps": fps = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--fighter": fighter = args[i + 1] switch { "G1" => 1, "G2" => 2, "G3" => 3, _ => -1 }; break;
                default: Console.WriteLine("unknown option " + args[i]); return 1;
            }
        }

        if (fighter < 0) { Console.WriteLine("--fighter takes G1, G2 or G3"); return 1; }
        if (fps < 1) { Console.WriteLine("--fps takes a whole number of frames a second, 1 or more"); return 1; }
        TestHost.StaticsReset += GameStatics.Reset;
        if (soak > 0) return Soak(soak, seed, main);
        var autoFireType = Type.GetType("Kestrix.Game.Battle.AutoFire, Kestrix.Game");
        using var host = TestHost.Create(s =>
        {
            GameScene.Build(s);
            // Until the game's automatic fire exists, a stand-in keeps its rhythm.
            if (autoFireType is null) new GameObject("BenchFire", s).AddComponent<StandInFire>().level = fire;
        }, GameScene.Name);
        Rand.Seed(seed);
        // the lab's choice, applied once at scene start
        Prefs.SetInt(DigLabCtrl.MShipCountKey, main);
        Prefs.SetInt(DigLabCtrl.AutoFireKey, fire);
        Prefs.SetInt(DigLabCtrl.OnKey, 1);
        host.FrameSeconds = 1f / fps;
        var profile = new FrameProfile();
        host.Scene.Profile = profile;
        if (poolMax > 0) host.Scene.FindObjectOfType<ObjPool>(true)!.maxCount = poolMax;

        int frames = (int)MathF.Round(seconds * fps);
        using var allocs = allocTypes ? new AllocSampler() : null;
        int steadyFrom = (int)(FlyInDone * fps);
        var times = new double[frames];
        var fighting = new List<double>(frames);
        int[] gcAtSteady = { 0, 0, 0 };
        var pauseAtSteady = TimeSpan.Zero;
        var fightTimes = new List<FrameProfile.Times>(frames);
        var fightBytes = new List<long>(frames);
        var fightInfo = new List<(int frame, long contacts, int receivers, int colliders)>(frames);
        long contactsBefore = 0;
        BuildingKill? registry = null;
        long steadyBytes = 0;
        int steadyFrames = 0;
        int peakShots = 0;
        // the course of the fight: ships alive per force every CourseStep seconds, and when a fleet was gone
        var course = new List<(int second, int ships1, int ships2)>();
        int[] goneAt = { -1, -1 };
        double tick = 1000.0 / Stopwatch.Frequency;
        var perfFrames = (Environment.GetEnvironmentVariable("KX_PERF_FRAMES") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        var perfCtl = Environment.GetEnvironmentVariable("KX_PERF_CTL");
        StreamWriter? ctl = perfCtl is null ? null : new StreamWriter(perfCtl) { AutoFlush = true };
        bool flying = false;
        for (int f = 0; f < frames; f++)
        {
            bool perfOn = ctl is not null && perfFrames.Contains(f);
            if (perfOn) ctl!.WriteLine("enable");
            contactsBefore = host.Scene.Physics.ContactEvents;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            if (fighter > 0) Pilot(ref flying, fighter, f);
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            if (perfOn) ctl!.WriteLine("disable");
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            times[f] = (t1 - t0) * tick;
            registry ??= host.Scene.FindObjectOfType<BattleRefs>(true)?.buildingKill;
            if (f >= steadyFrom && registry is not null && registry.GetLiveShips(1).Count > 0 && registry.GetLiveShips(2).Count > 0)
            {
                fighting.Add(times[f]);
                fightTimes.Add(profile.Last);
                fightBytes.Add(bytes);
                fightInfo.Add((f, host.Scene.Physics.ContactEvents - contactsBefore, host.Scene.UpdateReceivers, host.Scene.Physics.ColliderCount));
            }
            if (f == steadyFrom)
            {
                allocs?.Start();
                gcAtSteady = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
                pauseAtSteady = GC.GetTotalPauseDuration();
            }
            if (f >= steadyFrom)
            {
                steadyBytes += bytes;
                steadyFrames++;
            }
            if (f == census) PrintCensus(host.Scene, f);
            if ((f & 15) == 0) peakShots = Math.Max(peakShots, ShotsAlive(host.Scene));
            if (registry is not null)
            {
                int a = registry.GetLiveShips(1).Count, b = registry.GetLiveShips(2).Count;
                if ((f + 1) % (CourseStep * fps) == 0) course.Add(((f + 1) / fps, a, b));
                if (f >= steadyFrom && a == 0 && goneAt[0] < 0) goneAt[0] = f;
                if (f >= steadyFrom && b == 0 && goneAt[1] < 0) goneAt[1] = f;
            }
        }

        var refs = host.Scene.FindObjectOfType<BattleRefs>(true);
        var reg = refs?.buildingKill;
        int ships1 = reg?.GetLiveShips(1).Count ?? 0, ships2 = reg?.GetLiveShips(2).Count ?? 0;
        var steady = times.Skip(Math.Min(steadyFrom, frames - 1)).ToArray();
        Array.Sort(steady);
        Console.WriteLine($"battle: {main} main ships a side, fire level {fire}, {seconds:F0} s, seed {seed}" + (fps != 60 ? $", {fps} frames a second" : "") + (autoFireType is null ? " (stand-in fire)" : "")
                          + (poolMax > 0 ? $", pool limit {poolMax}" : ""));
        Console.WriteLine($"ships created: {reg?.gunShips.Count ?? 0}");
        Console.WriteLine($"frame (after fly-in): mean {steady.Average():F3} ms, p95 {Pct(steady, 0.95):F3} ms, p99 {Pct(steady, 0.99):F3} ms, max {steady[^1]:F3} ms");
        if (fighting.Count > 0)
        {
            var fs = fighting.ToArray();
            Array.Sort(fs);
            Console.WriteLine($"frame (both fleets fighting, {fs.Length} frames): mean {fs.Average():F3} ms, p50 {Pct(fs, 0.5):F3} ms, p95 {Pct(fs, 0.95):F3} ms, p99 {Pct(fs, 0.99):F3} ms");
            // the pool grows to the battle's needs first; the later half shows the settled state
            var late = fightBytes.Skip(fightBytes.Count / 2).ToArray();
            Console.WriteLine($"  phases a frame: {Phases(Enumerable.Range(0, fighting.Count).ToArray(), fightTimes, tick)}");
            // the slowest twentieth of the fighting frames: what makes the p95
            var slow = Enumerable.Range(0, fighting.Count).OrderByDescending(k => fighting[k]).Take(Math.Max(1, fighting.Count / 20)).ToArray();
            Console.WriteLine($"  slowest 5%: {slow.Average(k => fighting[k]):F2} ms; {Phases(slow, fightTimes, tick)}");
            string Stages(IEnumerable<int> ks)
            {
                var arr = ks.ToArray();
                double S(Func<FrameProfile.Times, long> stage) => arr.Sum(k => stage(fightTimes[k])) * tick / arr.Length;
                return $"refresh {S(t => t.refresh):F2} ms, grids {S(t => t.grids):F2} ms, contacts {S(t => t.contacts):F2} ms, callbacks {S(t => t.callbacks):F2} ms";
            }
            foreach (var k in slow.Take(listSlowest).OrderBy(k => k))
                Console.WriteLine($"    frame {fightInfo[k].frame}: {fighting[k]:F2} ms, {fightInfo[k].contacts} contacts, {fightInfo[k].receivers} Update receivers, {fightInfo[k].colliders} colliders; {Phases(new[] { k }, fightTimes, tick)}; {Stages(new[] { k })}");
            Console.WriteLine($"  physics stages a frame: {Stages(Enumerable.Range(0, fighting.Count))}; slowest 5%: {Stages(slow)}");
            Console.WriteLine($"allocated per frame, later half of the fight: {late.Average():F0} bytes (frames with none: {late.Count(b => b == 0) * 100 / late.Length}%)");
        }
        Console.WriteLine($"frame (whole run):    mean {times.Average():F3} ms, max {times.Max():F3} ms");
        Console.WriteLine($"allocated per frame after fly-in: {(steadyFrames > 0 ? (double)steadyBytes / steadyFrames : 0):F0} bytes");
        Console.WriteLine($"collections after fly-in: gen0 {GC.CollectionCount(0) - gcAtSteady[0]}, gen1 {GC.CollectionCount(1) - gcAtSteady[1]}, gen2 {GC.CollectionCount(2) - gcAtSteady[2]}, paused {(GC.GetTotalPauseDuration() - pauseAtSteady).TotalMilliseconds:F1} ms");
        Console.WriteLine($"shots alive: {ShotsAlive(host.Scene)} now, {peakShots} at most; contacts per frame {host.Scene.Physics.ContactEvents / (double)frames:F1}");
        if (Environment.GetEnvironmentVariable("KX_QUEUES") is not null && EventBus.instance is { } busq)
            foreach (var (h, q) in busq.d) if (q.Count > 50) Console.WriteLine($"queue {h.GetType().Name} {q.Count}");
        if (fighter > 0 && Kestrix.Game.Fighter.FighterManager.instantiate?.currFighter is { } pf)
            Console.WriteLine($"fighter: {pf.GetType().Name} flew with {pf.shutCount} gun shots and {pf.rocketCount} lock-on rockets, {pf.lockedShip.Count} ships locked at the end");
        Console.WriteLine($"ships alive: force 1 {ships1}, force 2 {ships2}");
        Console.WriteLine("ships alive over time (force 1/force 2): " + string.Join(", ", course.Select(c => $"{c.second} s {c.ships1}/{c.ships2}")));
        for (int i = 0; i < 2; i++)
            if (goneAt[i] >= 0) Console.WriteLine($"force {i + 1} gone after {goneAt[i] / (float)fps:F1} s (frame {goneAt[i]})");
        Console.WriteLine($"errors logged: {host.ErrorCount}");
        foreach (var line in host.LogLines.Where(l => l.Contains("rror", StringComparison.Ordinal)).Select(l => l.Length > 160 ? l[..160] : l).Distinct().Take(5))
            Console.WriteLine("  " + line);
        allocs?.Print();
        return host.ErrorCount == 0 ? 0 : 1;
    }

    /// <summary>
    /// The long session: the highest fire, a random skill tapped every second, a reset every minute.
    /// Prints each minute's wall time and the state of every scene start, and fails on an error
    /// logged, a pool exhausted, a start unlike the first or an old scene still reachable.
    /// </summary>
    private static int Soak(int minutes, int seed, int main)
    {
        using var host = TestHost.Create(GameScene.Build, GameScene.Name);
        long t0 = Stopwatch.GetTimestamp();
        var r = BattleSoak.Run(host, minutes, seed, main);
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        Console.WriteLine($"battle soak: {main} main ships a side, {minutes} min at fire level {(int)AutoFireType.FireVeryHigh}, a tap a second, a reset a minute, frames of {BattleSoak.Frame} s (physics {BattleSoak.FixedStep} s), seed {seed}");
        Console.WriteLine($"wall time {wall:F1} s ({wall / minutes:F2} s a game minute); taps {r.Taps}, deaths {r.Deaths}");
        Console.WriteLine(" min  wall s  handlers  objects  ships 1/2  fire           old scenes alive  managed MB after reset");
        for (int m = 0; m < r.Starts.Count; m++)
        {
            var st = r.Starts[m];
            var reset = r.Resets.FirstOrDefault(x => x.Minute == m);
            string after = reset is null ? "" : $"{reset.OldScenesAlive,16}  {reset.ManagedBytes / 1048576.0,10:F1}";
            Console.WriteLine($"{m,4}  {r.MinuteSeconds[m],6:F1}  {st.Handlers,8}  {st.Objects,7}  {st.Ships1,4}/{st.Ships2,-4}  {st.Fire,-13}  {after}");
        }
        var first = r.Starts[0];
        int unlike = r.Starts.Count(s => s with { Minute = first.Minute } != first);
        int alive = r.Resets.Sum(x => x.OldScenesAlive);
        int exhausted = host.LogLines.Count(l => l.Contains("PoolObj耗尽", StringComparison.Ordinal));
        var full = r.PoolPeaks.Where(p => p.lent >= p.limit).ToList();
        Console.WriteLine($"pool peaks: {string.Join(", ", r.PoolPeaks.OrderByDescending(p => p.lent).Take(6).Select(p => $"{p.name} {p.lent}/{p.limit}"))}");
        Console.WriteLine($"errors logged: {host.ErrorCount}; pool exhausted: {exhausted}; starts unlike the first: {unlike}; old scenes alive: {alive}");
        foreach (var line in host.LogLines.Where(l => l.Contains("rror", StringComparison.Ordinal)).Select(l => l.Length > 160 ? l[..160] : l).Distinct().Take(5))
            Console.WriteLine("  " + line);
        return host.ErrorCount == 0 && exhausted == 0 && unlike == 0 && alive == 0 && full.Count == 0 ? 0 : 1;
    }

    /// <summary>What the allocations after the fly-in are made of: the runtime's sampled allocation events by type.</summary>
    private sealed class AllocSampler : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, long> bytes = new();
        private bool on;

        public void Start() => on = true;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int ti = e.PayloadNames!.IndexOf("TypeName");
            int ai = e.PayloadNames.IndexOf("AllocationAmount64");
            string type = ti >= 0 ? e.Payload[ti]?.ToString() ?? "?" : "?";
            long amount = ai >= 0 ? Convert.ToInt64(e.Payload[ai], CultureInfo.InvariantCulture) : 100_000;
            lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + amount;
        }

        public void Print()
        {
            lock (bytes)
                foreach (var (t, b) in bytes.OrderByDescending(kv => kv.Value).Take(20))
                    Console.WriteLine($"  ~{b / 1024,8} KB  {t}");
        }
    }

    private static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>The average time of each frame phase over the chosen frames, in ms.</summary>
    private static string Phases(int[] frames, List<FrameProfile.Times> phases, double msPerTick)
    {
        double per = msPerTick / frames.Length;
        double Avg(Func<FrameProfile.Times, long> part) => frames.Sum(k => part(phases[k])) * per;
        return $"physics {Avg(p => p.physics):F2} ms, other fixed-step work {Avg(p => p.fixedRest):F2} ms, Update {Avg(p => p.update):F2} ms, "
               + $"routines {Avg(p => p.routines):F2} ms, LateUpdate {Avg(p => p.late):F2} ms, end of frame {Avg(p => p.end):F2} ms";
    }

    /// <summary>How many enabled components of each type receive each frame callback, and how many colliders take part in physics.</summary>
    /// <summary>
    /// Flies a fighter of the force once the battle runs: into fighter mode, then the fire key held,
    /// a slow weave on the turn keys and the lock-on rockets every two seconds.
    /// </summary>
    private static void Pilot(ref bool flying, int force, int f)
    {
        if (!flying)
        {
            if (FsmMgr.instance?.fsm?.currStatus != FsmEnumStatus.WarStatus) return;
            FsmMgr.instance.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toFigther, new Dictionary<string, object> { ["force"] = force }));
            flying = true;
            return;
        }
        Input.SetKey(KeyCode.J, true);
        Input.SetKey(KeyCode.A, f % 480 < 120);
        Input.SetKey(KeyCode.D, f % 480 >= 240 && f % 480 < 360);
        Input.SetKey(KeyCode.K, f % 120 == 0);
    }

    private static void PrintCensus(Scene scene, int frame)
    {
        var all = scene.FindObjectsOfType<Component>();
        Console.WriteLine($"census at frame {frame}: {scene.UpdateReceivers} Update receivers, {scene.Physics.ColliderCount} colliders, {scene.Physics.StaticColliders} resting");
        foreach (var callback in new[] { "Update", "LateUpdate", "FixedUpdate" })
        {
            var counts = new Dictionary<string, int>();
            foreach (var c in all)
            {
                if (!c.IsActiveAndEnabled) continue;
                var m = c.GetType().GetMethod(callback, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
                if (m is null || m.DeclaringType == typeof(Component) || m.DeclaringType == typeof(Renderer)) continue;
                counts[c.GetType().Name] = counts.GetValueOrDefault(c.GetType().Name) + 1;
            }
            Console.WriteLine($"  {callback}:");
            foreach (var (t, n) in counts.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"  {n,7}  {t}");
        }
    }

    private static int ShotsAlive(Scene scene)
    {
        var c = scene.FindObjectOfType<ContainerZD>();
        if (c is null) return 0;
        int n = 0;
        // indexed loops: the count runs between frames and must not show up in the allocation sampler
        var groups = c.Transform;
        for (int i = 0; i < groups.ChildCount; i++)
        {
            var t = groups.GetChild(i);
            if (t.GameObject.GetComponent<ZdCtrl>() is not null) { if (t.GameObject.ActiveSelf) n++; continue; }
            for (int k = 0; k < t.ChildCount; k++)
                if (t.GetChild(k).GameObject.ActiveSelf) n++;
        }
        return n;
    }

    /// <summary>
    /// The automatic fire's rhythm for the benchmark while the game has none of its own: rockets
    /// every 0.2 s, lasers every 1.5 s, and at the top level ramming every 0.85 s and rocket rain
    /// every 2 s, each side in turn, with the fire control's ten actions a frame.
    /// </summary>
    private sealed class StandInFire : Component
    {
        public int level;
        private BuildingKill? reg;
        private double nextRocket = 1, nextLaser = 1, nextRam = 1, nextRain = 1;
        private readonly Queue<(GunShipCtrl ship, GunShipCtrl target, int kind)> queue = new();

        protected internal override void Update()
        {
            reg ??= GameObject.Scene.FindObjectOfType<BuildingKill>();
            if (reg is null || level <= 0) return;
            double now = Time.GameTime;
            var a = reg.GetLiveShips(1);
            var b = reg.GetLiveShips(2);
            if (now >= nextRocket) { Rocket(a); Rocket(b); nextRocket = now + Jitter(0.2f); }
            if (level >= 2 && now >= nextLaser) { Lasers(a, b); Lasers(b, a); nextLaser = now + Jitter(1.5f); }
            if (level >= 4 && now >= nextRam) { Ram(a, b); Ram(b, a); nextRam = now + Jitter(0.85f); }
            if (level >= 4 && now >= nextRain) { RainG1(a, b); RainG2(b, a); nextRain = now + Jitter(2f); }
            for (int i = 0; i < 10 && queue.Count > 0; i++)
            {
                var (ship, target, kind) = queue.Dequeue();
                if (kind == 0) ship.ShoutRocketRain(target.GameObject, ship.force, ship.force + 9, Rand.Range(0f, 2f), -1);
                else if (ship.BumpToChk()) ship.BumpTo(target.GameObject, reg.GetLiveShips(GunShipCtrl.FirstEmenyForce(ship.force)), -1);
            }
        }

        private static double Jitter(float d) => Rand.Range(0.85f * d, 1.15f * d);

        private static GunShipCtrl? Pick(IReadOnlyList<GunShipCtrl> l) => l.Count == 0 ? null : l[(int)Rand.Range(0f, l.Count - 0.1f)];

        private static void Rocket(IReadOnlyList<GunShipCtrl> s)
        {
            var g = Pick(s);
            if (g is not null && g.ShoutRocketChk()) g.ShoutRocket(g.force, g.force + 9, -1, 0f, 1f);
        }

        private static void Lasers(IReadOnlyList<GunShipCtrl> s, IReadOnlyList<GunShipCtrl> e)
        {
            var t = Pick(e);
            if (t is null) return;
            var at = t.Transform.Position;
            for (int i = 0; i < s.Count; i++)
            {
                var g = s[i];
                if (g.ShoutLeserChk()) g.ShoutLeser(t.GameObject, at - g.Transform.Position, g.force, g.force + 9, -1);
            }
        }

        private void Ram(IReadOnlyList<GunShipCtrl> s, IReadOnlyList<GunShipCtrl> e)
        {
            var t = Pick(e);
            if (t is null) return;
            for (int tries = 0; tries < 8; tries++)
            {
                var g = Pick(s);
                if (g is not null && g.BumpToChk()) { queue.Enqueue((g, t, 1)); return; }
            }
        }

        // force 1: every capable ship two missiles; force 2: three in all
        private void RainG1(IReadOnlyList<GunShipCtrl> s, IReadOnlyList<GunShipCtrl> e)
        {
            for (int i = 0; i < s.Count; i++)
            {
                var g = s[i];
                if (!g.ShoutRocketRainChk()) continue;
                for (int k = 0; k < 2; k++)
                {
                    var t = Pick(e);
                    if (t is not null) queue.Enqueue((g, t, 0));
                }
            }
        }

        private void RainG2(IReadOnlyList<GunShipCtrl> s, IReadOnlyList<GunShipCtrl> e)
        {
            for (int k = 0; k < 3; k++)
            {
                var g = Pick(s);
                var t = Pick(e);
                if (g is not null && t is not null && g.ShoutRocketRainChk()) queue.Enqueue((g, t, 0));
            }
        }
    }
}
