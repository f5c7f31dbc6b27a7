namespace Kestrix.Game.Testing;

using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Battle;
using Kestrix.Game.Defs;
using Kestrix.Game.Core;
using Kestrix.Game.Platform;
using Kestrix.Game.Scene;
using Kestrix.Game.States;
using Kestrix.Game.UI;

/// <summary>
/// A long session of the whole battle, headless: the highest automatic fire, a random fire skill
/// tapped every second on a ship where it is drawn, and the scene reset through the door every
/// minute by the lab's OK with its fire slider at the top. Frames are coarse (a tenth of a
/// second, one physics step each) so ten minutes run in seconds. The test and the bench both
/// run it and read its report.
/// </summary>
public static class BattleSoak
{
    public const float Frame = 0.1f;
    public const float FixedStep = 0.1f;

    // the fire skills of the HUD with their tap intervals (the ship editor's button is not one)
    /// <summary>The skills a random tap picks from: every button's but the editor's.</summary>
    private static readonly (int id, float dLen)[] Skills = SkillDefs.All
        .Where(s => s.Row >= 0 && s.Id != WeaponIds.Editor).Select(s => (s.Id, s.DLen)).ToArray();

    public sealed record Start(int Minute, int Handlers, int Objects, int Ships1, int Ships2, AutoFireType Fire);

    /// <summary>A reload, seen once the new scene has run a while: old scenes still reachable, managed bytes left after a full collection.</summary>
    public sealed record Reset(int Minute, int OldScenesAlive, long ManagedBytes);

    public sealed class Report
    {
        public readonly List<Start> Starts = new();
        public readonly List<Reset> Resets = new();
        public readonly List<(string name, int lent, int limit)> PoolPeaks = new();
        /// <summary>Wall-clock seconds each minute took.</summary>
        public readonly List<double> MinuteSeconds = new();
        public int Taps;
        public int Deaths;
    }

    /// <summary>The lab's choice as its OK stores it: highest fire and this many main ships a side for the next start.</summary>
    public static void ChooseHighestFire(int mainShips)
    {
        Prefs.SetInt(DigLabCtrl.MShipCountKey, mainShips);
        Prefs.SetInt(DigLabCtrl.AutoFireKey, (int)AutoFireType.FireVeryHigh);
        Prefs.SetInt(DigLabCtrl.OnKey, 1);
    }

    /// <summary>Runs the session on a host just made with the game scene, before its first frame.</summary>
    public static Report Run(TestHost host, int minutes, int seed, int mainShips)
    {
        // a returning player: the first-start notice would hold the first minute's taps
        Prefs.SetInt(DigHelpCtrl.ShowKey, 1);
        var report = new Report();
        var rng = new Random(seed);
        Rand.Seed(seed);
        host.FrameSeconds = Frame;
        Time.FixedDeltaTime = FixedStep;
        ChooseHighestFire(mainShips);
        var old = new List<WeakReference>();
        for (int minute = 0; minute < minutes; minute++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            report.Deaths += Fight(host, minute, report, rng, old);
            report.MinuteSeconds.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds);
            if (minute < minutes - 1) old.Add(ResetScene(host, mainShips));
        }
        return report;
    }

    /// <summary>One minute of a scene from its start: counted once settled, then a tap a second.</summary>
    // apart, so no local of this scene outlives it (debug builds keep locals to the method's end)
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Fight(TestHost host, int minute, Report report, Random rng, List<WeakReference> old)
    {
        var (reg, deaths) = Settle(host, minute, report);
        // the new scene has run a while: whatever of the old one is still reachable is held for good
        if (minute > 0) report.Resets.Add(new Reset(minute, AliveAfterCollection(old), GC.GetTotalMemory(false)));
        for (int second = (int)Math.Ceiling(Settled); second < 60; second++)
        {
            host.StepSeconds(1f);
            if (Tap(host, reg, rng)) report.Taps++;
            PoolPeaks(report);
        }
        return deaths.Count;
    }

    /// <summary>The lab opened, its fleet slider set, its fire slider at the top and OK: the reset goes out, the door closes and the scene reloads.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference ResetScene(TestHost host, int mainShips)
    {
        var scene = host.Scene;
        var lab = scene.FindObjectOfType<DigLabCtrl>(true)!;
        lab.ShowDig(true, null);
        lab.sliderVs!.value = mainShips;
        lab.sliderAF!.value = (int)AutoFireType.FireVeryHigh;
        lab.OnOkClick();
        host.StepUntil(() => !ReferenceEquals(host.Scene, scene), (int)((SceneDoor.ReloadWait + 2f) / Frame));
        return new WeakReference(scene);
    }

    /// <summary>Seconds after a start at which the fleets are counted: built, not yet fighting.</summary>
    public const float Settled = 1f;

    private static (BuildingKill reg, DeathCount deaths) Settle(TestHost host, int minute, Report report)
    {
        var refs = host.Scene.FindObjectOfType<BattleRefs>(true)!;
        var deaths = new GameObject("SoakDeaths", host.Scene).AddComponent<DeathCount>();
        host.StepSeconds(Settled);
        var reg = refs.buildingKill!;
        var auto = host.Scene.FindObjectOfType<AutoFire>(true)!;
        report.Starts.Add(new Start(minute, EventBus.instance!.list.Count, host.Scene.AllObjects(true).Count(),
            reg.GetLiveShips(1).Count, reg.GetLiveShips(2).Count, auto.autoFireType));
        // a view of both fleets from above and behind force 1, so taps find ships
        var cam = Kestrix.Engine.Camera.main!;
        cam.Transform.Position = new Vector3(0f, 900f, -1700f);
        cam.Transform.LookAt(Vector3.Zero);
        return (reg, deaths);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int AliveAfterCollection(List<WeakReference> scenes)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return scenes.Count(w => w.IsAlive);
    }

    private static void PoolPeaks(Report report)
    {
        var pool = ObjPool.instance!;
        foreach (var (name, lent) in pool.poolUse)
        {
            int i = report.PoolPeaks.FindIndex(p => p.name == name);
            if (i < 0) report.PoolPeaks.Add((name, lent.Count, pool.maxCount));
            else if (lent.Count > report.PoolPeaks[i].lent) report.PoolPeaks[i] = (name, lent.Count, pool.maxCount);
        }
    }

    /// <summary>Selects a random skill as the HUD does and taps a live ship of a random fleet where it is drawn.</summary>
    private static bool Tap(TestHost host, BuildingKill reg, Random rng)
    {
        var shot = host.Scene.FindObjectOfType<ShotER>()!;
        var (id, dLen) = Skills[rng.Next(Skills.Length)];
        shot.weaponId = id;
        shot.dLen = dLen;
        shot.ResetCD();
        var cam = Kestrix.Engine.Camera.main!;
        int force = rng.Next(1, 3);
        for (int k = 0; k < 2; k++, force = 3 - force)
        {
            foreach (var g in reg.GetLiveShips(force))
            {
                if (g.shipType is not (ShipType.M or ShipType.S or ShipType.B or ShipType.FS) || g.IsDead()) continue;
                var p = cam.WorldToScreenPoint(g.Transform.Position);
                if (p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X > Input.ScreenWidth || p.Y > Input.ScreenHeight) continue;
                shot.tryShout(new Vector3(p.X, p.Y, 0f), false, 0);
                return true;
            }
        }
        return false;
    }
}

internal sealed class DeathCount : Component, IEvtHandle
{
    public int Count;

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name == Evts.MsgStr_Dead) Count++;
    }

    public bool Enable() => true;

    public GameObject GetObj() => GameObject;
}
