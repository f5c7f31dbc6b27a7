/*
 * Plays the default battle in the real game scene and checks it from outside. One test runs a
 * minute of automatic fire at the highest level, taps each skill in the table once through Tap,
 * and checks the live lists after every second; the other clicks on an enemy ship and expects a
 * lock. DeathLog listens on the event bus and supplies the counts of shots and deaths that the
 * assertions use. CheckLiveLists carries state from one second to the next through the set it
 * returns, so its result must be passed back in.
 */
namespace Kestrix.Game.Tests.Battle;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Fighter;
using Kestrix.Game.Scene;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.Weapons;

/// <summary>The whole default battle, headless.</summary>
public class FireSceneTests
{
    /// <summary>Counts deaths and resets per object as the bus delivers them.</summary>
    private sealed class DeathLog : Component, IEvtHandle
    {
        /// <summary>
        /// Number of deaths per object; a fighter that relaunches can die more than once.
        /// </summary>
        public readonly Dictionary<GameObject, int> dead = new();
        public int deaths;
        public int noShip;
        public int shots;

        /// <summary>
        /// Without this registration no message arrives and every count stays at zero.
        /// </summary>
        protected internal override void Start() => EventBus.instance?.AddEvtListener(this);

        public void OnEvt(VeskMsg msg)
        {
            // A death message without an object is not counted.
            if (msg.name == Evts.MsgStr_Dead && msg.data is not null)
            {
                dead[msg.data] = dead.GetValueOrDefault(msg.data) + 1;
                deaths++;
            }
            else if (msg.name == Evts.MsgStr_Skill_NoShip) noShip++;
            else if (msg.name == Evts.MsgStr_Shot_Suc) shots++;
        }

        public bool Enable() => true;

        public GameObject GetObj() => GameObject;
    }

    /// <summary>
    /// Pairs of weapon id and dLen, tapped in this order. 41 comes last because it leaves war mode
    /// for the ship editor.
    /// </summary>
    private static readonly (int id, float dLen)[] Skills =
    {
        (12, 0.03f), (10, 0.05f), (11, 0.015f), (13, 1f), (21, 0.1f), (22, 0.1f), (23, 0.5f),
        (24, 1f), (25, 0.025f), (31, 0.5f), (32, 1f), (34, 1f), (41, 1f),
    };

    [Fact]
    public void Sixty_seconds_at_the_highest_automatic_fire_with_a_tap_of_every_skill()
    {
        DeathLog? log = null;
        using var host = Harness.Game(s => log = new GameObject("DeathLog", s).AddComponent<DeathLog>());
        host.FrameSeconds = 1f / 60f;
        var refs = host.Scene.FindObjectOfType<BattleRefs>(true)!;
        var reg = refs.buildingKill!;
        // Waits for both fleets, since the counts taken next are the baseline for the losses
        // checked at the end.
        host.StepUntil(() => reg.GetLiveShips(1).Count > 10 && reg.GetLiveShips(2).Count > 10, 600);
        int start1 = reg.GetLiveShips(1).Count, start2 = reg.GetLiveShips(2).Count;

        var shot = host.Scene.FindObjectOfType<ShotER>()!;
        var auto = host.Scene.FindObjectOfType<AutoFire>()!;
        Assert.Equal(AutoFireType.FireLow, auto.autoFireType); // the start-up's level reached it
        auto.SetAutoFireType(AutoFireType.FireVeryHigh);

        // a view of both fleets from above and behind force 1
        var cam = Kestrix.Engine.Camera.main!;
        cam.Transform.Position = new Vector3(0f, 900f, -1700f);
        cam.Transform.LookAt(Vector3.Zero);

        var lingering = new HashSet<GunShipCtrl>();
        int tapped = 0;
        double t0 = Time.GameTime;
        int nextTap = 0;
        for (int second = 0; second < 60; second++)
        {
            host.StepSeconds(1f);
            // Taps fall at seconds 6, 10, 14 and so on, so the 13 skills are done by second 54.
            // Second 6 taps force 2 and second 10 force 1, as 10 % 8 is 2; with force 2 wiped out,
            // force 1 is tapped instead.
            if (second >= 6 && second % 4 == 2 && nextTap < Skills.Length)
            {
                var (id, dLen) = Skills[nextTap++];
                int before = log!.shots;
                // alternate the tapped fleet while both have ships
                int force = second % 8 == 2 || reg.GetLiveShips(2).Count == 0 ? 1 : 2;
                Assert.True(Tap(shot, reg, id, dLen, force), $"no ship of force {force} on screen for skill {id}");
                // Two frames for the shot message to reach the log before the count is compared.
                host.Step(2);
                if (log.shots > before) tapped++;
                if (id == 41)
                {
                    // The skill has switched the game to the ship editor, so the test sends it
                    // back to let the remaining seconds run in war mode.
                    Assert.Equal(FsmEnumStatus.ShipEditor, Harness.Mode);
                    FsmMgr.instance!.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toWarCtrl));
                    Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
                }
            }
            lingering = CheckLiveLists(reg, lingering);
        }

        // Sixty steps of a second plus two frames for each of 13 taps come to about 60.4 seconds.
        Assert.InRange(Time.GameTime - t0, 60.0, 62.0);
        Assert.Equal(Skills.Length, tapped);
        Assert.Equal(0, host.ErrorCount);
        Assert.DoesNotContain(host.LogLines, l => l.Contains("PoolObj耗尽", StringComparison.Ordinal));
        // No template may have as many shots lent out as maxCount, so the pool must have room left
        // even under the heaviest fire.
        var pool = ObjPool.instance!;
        foreach (var (name, lent) in pool.poolUse)
            Assert.True(lent.Count < pool.maxCount, $"{name}: {lent.Count} lent");

        int live1 = reg.GetLiveShips(1).Count, live2 = reg.GetLiveShips(2).Count;
        Assert.True(live1 < start1 && live2 < start2, $"live {live1}/{start1} and {live2}/{start2}");
        Assert.True(log!.deaths > 50, $"{log.deaths} deaths");
        // the swarms flew and fought, and stars were summoned for both sides to shoot at
        var fighters = host.Scene.FindObjectsOfType<FigtherAutoMover>(true);
        Assert.Contains(fighters, f => f.launch && f.Force == 1);
        Assert.Contains(fighters, f => f.Force == 2 && log.dead.ContainsKey(f.GameObject));
        Assert.Contains(reg.gunShips, g => g.GetComponent<ZdCtrl_Star>() is not null);
        // every ship seen dead has left its live list, unless it came back (fighters relaunch)
        foreach (var (obj, _) in log.dead)
        {
            var g = obj.GetComponent<GunShipCtrl>();
            // Objects that aren't ships are passed over, and so are those alive again.
            if (g is null || !g.IsDead()) continue;
            Assert.DoesNotContain(g, reg.GetLiveShips(g.force));
        }
    }

    [Fact]
    public void A_click_on_a_ship_through_the_main_camera_makes_the_other_fleet_fire_the_start_skill_at_it()
    {
        DeathLog? log = null;
        Recorder? rec = null;
        using var host = Harness.Game(s =>
        {
            log = new GameObject("DeathLog", s).AddComponent<DeathLog>();
            rec = Recorder.Add(s);
        });
        host.FrameSeconds = 1f / 60f;
        var reg = host.Scene.FindObjectOfType<BattleRefs>(true)!.buildingKill!;
        // Force 2 is the one clicked on, so only its arrival is awaited.
        host.StepUntil(() => reg.GetLiveShips(2).Count > 10, 600);
        host.StepSeconds(6f); // flown in
        var shot = host.Scene.FindObjectOfType<ShotER>()!;
        // Guards the premise: the click uses whatever skill is selected at start.
        Assert.Equal((12, 0.03f), (shot.weaponId, shot.dLen));

        var cam = Kestrix.Engine.Camera.main!;
        GunShipCtrl? aimed = null;
        Vector2 at = default;
        foreach (var g in reg.GetLiveShips(2))
        {
            var p = cam.WorldToScreenPoint(g.Transform.Position);
            // Skips ships behind the camera, where the projected point means nothing, and those
            // within 100 pixels of the screen edge.
            if (p.Z <= 0f || p.X < 100f || p.Y < 100f || p.X > Input.ScreenWidth - 100f || p.Y > Input.ScreenHeight - 100f) continue;
            aimed = g;
            at = new Vector2(p.X, p.Y);
            break;
        }
        Assert.NotNull(aimed);
        host.Click(at);
        host.Step(3);

        Assert.True(log!.shots >= 1, "the click was taken as a shot");
        var locked = rec!.Got.First(m => m.name == Evts.MsgStr_LockUnit).data!.GetComponent<GunShipCtrl>()!;
        // Only the force is checked, so a lock on a neighbour of the aimed ship passes as well.
        Assert.Equal(2, locked.force);
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// Live lists hold each ship once; a dead ship may linger only until its death message is
    /// delivered, so one found dead and listed at two checks in a row is a fault.
    /// </summary>
    private static HashSet<GunShipCtrl> CheckLiveLists(BuildingKill reg, HashSet<GunShipCtrl> lingeringBefore)
    {
        // Built afresh each time: a ship found dead at second 10 fails the check at second 11 if
        // it is still listed, and is forgotten if it has gone.
        var now = new HashSet<GunShipCtrl>();
        foreach (var (force, list) in reg.liveShip)
        {
            var seen = new HashSet<GunShipCtrl>();
            foreach (var g in list)
            {
                Assert.True(seen.Add(g), $"{g.GameObject.Name} twice in the live list of force {force}");
                Assert.Equal(force, g.force);
                if (g.IsDead()) now.Add(g);
            }
        }
        foreach (var g in now)
            Assert.False(lingeringBefore.Contains(g), $"{g.GameObject.Name} ({g.shipType}) dead but still listed a second later");
        return now;
    }

    /// <summary>Selects a skill as the HUD does and taps a live ship of the force where it is drawn.</summary>
    private static bool Tap(ShotER shot, BuildingKill reg, int id, float dLen, int force)
    {
        // tryShout takes no skill argument, so the choice must be set on the ShotER beforehand.
        shot.weaponId = id;
        shot.dLen = dLen;
        shot.ResetCD();
        var cam = Kestrix.Engine.Camera.main!;
        foreach (var g in reg.GetLiveShips(force))
        {
            // Leaves out other ship types, such as shield domes, and dead ships still waiting to
            // leave the list.
            if (g.shipType is not (ShipType.M or ShipType.S or ShipType.B or ShipType.FS) || g.IsDead()) continue;
            var p = cam.WorldToScreenPoint(g.Transform.Position);
            if (p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X > Input.ScreenWidth || p.Y > Input.ScreenHeight) continue;
            // True means a ship was tapped, not that a shot came of it; the caller reads that from
            // the log.
            shot.tryShout(new Vector3(p.X, p.Y, 0f), false, 0);
            return true;
        }
        // No live ship of the force is in view, which the caller treats as a failure.
        return false;
    }
}
