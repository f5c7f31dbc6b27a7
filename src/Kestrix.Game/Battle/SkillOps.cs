namespace Kestrix.Game.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.States;
using Kestrix.Game.Weapons;

/// <summary>
/// What one skill does with a tap: which ships fire, at what, queued or at once, and what each
/// queued action does when it runs. <see cref="ShotER"/> picks the tapped ship and calls
/// <see cref="Tap"/>; the automatic fire and the piloted fighter call <see cref="Volley"/> with
/// finger id -1. One instance per skill, kept in the skill table.
/// </summary>
public abstract class SkillOp
{
    /// <summary>A tap on ship <paramref name="k"/>: by default the volley of every force hostile to it.</summary>
    public virtual void Tap(ShotER er, GameObject? target, GunShipCtrl k, int fingerId)
    {
        foreach (var f in GunShipCtrl.GetEmenyForceByTargetForce(k.force)) Volley(er, target, f, er.GetQueue(), fingerId);
    }

    /// <summary>The skill fired by <paramref name="force"/> at the target: queued on q, or at once without one.</summary>
    public virtual void Volley(ShotER er, GameObject? target, int force, Queue<ShotAction>? q, int fingerId) { }

    /// <summary>Runs one queued action of this skill.</summary>
    public virtual void Run(ShotER er, ref ShotAction a) { }
}

/// <summary>
/// A skill fired by the force's live ships that pass its check: <see cref="Fire"/> gets them in
/// their live order; with none the player is told that no ship can use it.
/// </summary>
public abstract class ShooterOp : SkillOp
{
    /// <summary>Which ships can fire the skill.</summary>
    protected abstract ChkSkill Chk { get; }

    /// <summary>Whether the skill goes at this target at all; when not, nothing fires and nothing is said.</summary>
    protected virtual bool Takes(GameObject? target) => true;

    public sealed override void Volley(ShotER er, GameObject? target, int force, Queue<ShotAction>? q, int fingerId)
    {
        if (!Takes(target)) return;
        var shooters = er.Shooters(force, Chk, fingerId);
        if (shooters is null) return;
        Fire(er, shooters, target, force, q, fingerId);
        shooters.Clear();
    }

    /// <summary>Fires (or posts) the skill from some or all of the shooters, a list the caller reuses.</summary>
    protected abstract void Fire(ShotER er, List<GunShipCtrl> shooters, GameObject? target, int force, Queue<ShotAction>? q, int fingerId);
}

/// <summary>Lasers from every capable ship of the force except escorts, aimed when each action runs.</summary>
public sealed class LaserOp : ShooterOp
{
    protected override ChkSkill Chk { get; } = static g => g.shipType != ShipType.S && g.ShoutLeserChk();

    protected override void Fire(ShotER er, List<GunShipCtrl> shooters, GameObject? target, int force, Queue<ShotAction>? q, int fingerId)
    {
        for (int i = 0; i < shooters.Count; i++)
            er.Post(q, new ShotAction { op = this, shooter = shooters[i], target = target, fingerId = fingerId });
    }

    public override void Run(ShotER er, ref ShotAction a)
    {
        var s = a.shooter;
        if (s is null) return;
        var dir = a.target is not null ? a.target.Transform.Position - s.Transform.Position : s.Transform.Forward;
        s.ShoutLeser(a.target, dir, s.force, GunShipCtrl.getLayerIdByForce(s.force), a.fingerId);
    }
}

/// <summary>Up to eight random picks of the force fire a rocket; a pick that cannot fire is lost.</summary>
public sealed class RocketOp : SkillOp
{
    public override void Volley(ShotER er, GameObject? target, int force, Queue<ShotAction>? q, int fingerId)
    {
        var live = er.buildingKill?.GetLiveShips(force);
        if (live is null) return;
        int n = Math.Min(live.Count, 8);
        for (int i = 0; i < n; i++)
        {
            if (live.Count == 0) break;
            var g = live[ShotER.RanIndex(live.Count)];
            if (g is null || !g.ShoutRocketChk()) continue;
            er.Post(q, new ShotAction { op = this, shooter = g, force = force, fingerId = fingerId });
        }
    }

    public override void Run(ShotER er, ref ShotAction a)
        => a.shooter?.ShoutRocket(a.force, GunShipCtrl.getLayerIdByForce(a.force), a.fingerId, 0f, 1f);
}

/// <summary>One escort of the force (from every registered ship, not only the live ones) rams the target.</summary>
public sealed class RamOp : SkillOp
{
    public override void Volley(ShotER er, GameObject? target, int force, Queue<ShotAction>? q, int fingerId)
    {
        if (er.buildingKill is null || target is null) return;
        var shooters = er.ShooterList();
        var all = er.buildingKill.gunShips;
        for (int i = 0; i < all.Count; i++)
        {
            var g = all[i];
            if (g is null || g.force == GunShipCtrl.Force3 || g.force != force) continue;
            if (!g.GameObject.ActiveInHierarchy || !g.BumpToChk()) continue;
            shooters.Add(g);
        }
        if (shooters.Count == 0) return;
        var pick = shooters[ShotER.RanIndex(shooters.Count)];
        shooters.Clear();
        er.Post(q, new ShotAction { op = this, shooter = pick, target = target, force = force, fingerId = fingerId });
    }

    public override void Run(ShotER er, ref ShotAction a)
    {
        if (a.shooter is null || a.target is null || er.buildingKill is null) return;
        a.shooter.BumpTo(a.target, er.buildingKill.GetLiveShips(GunShipCtrl.FirstEmenyForce(a.force)), a.fingerId);
    }
}

/// <summary>Raises the tapped ship's own fleet's shields, once per force hostile to it.</summary>
public sealed class ShieldOp : SkillOp
{
    public override void Tap(ShotER er, GameObject? target, GunShipCtrl k, int fingerId)
    {
        var fs = GunShipCtrl.GetEmenyForceByTargetForce(k.force);
        for (int i = 0; i < fs.Length; i++) Up(er, k.force);
    }

    /// <summary>Raises the shield group of a fleet; other forces have none.</summary>
    public static void Up(ShotER er, int f)
    {
        var group = f == GunShipCtrl.Force2 ? er.ShieldG2 : f == GunShipCtrl.Force1 ? er.ShieldG1 : null;
        if (group is null || !group.GameObject.ActiveInHierarchy) return;
        group.RestShields();
    }
}

/// <summary>
/// Lock-on rockets, fired at once: every capable force-1 ship with a wide spread, or eight random
/// force-2 shooters with a narrow one.
/// </summary>
public sealed class LockRocketOp : ShooterOp
{
    protected override ChkSkill Chk { get; } = static g => g.ShoutLockRocketChk();

    protected override void Fire(ShotER er, List<GunShipCtrl> shooters, GameObject? target, int force, Queue<ShotAction>? q, int fingerId)
    {
        if (target is not null)
        {
            if (force == GunShipCtrl.Force1)
            {
                for (int i = 0; i < shooters.Count; i++)
                    shooters[i].ShoutLockRocket(target, GunShipCtrl.Force1, GunShipCtrl.getLayerIdByForce(GunShipCtrl.Force1), 500f, fingerId);
            }
            else if (force == GunShipCtrl.Force2)
            {
                int n = shooters.Count;
                for (int i = 0; i < 8; i++)
                {
                    var g = shooters[Rand.Index(n, 0.0001f)];
                    g.ShoutLockRocket(target, GunShipCtrl.Force2, GunShipCtrl.getLayerIdByForce(GunShipCtrl.Force2), 100f, fingerId);
                }
            }
        }
    }
}

/// <summary>Rocket rain at random enemies; the tapped ship is not the target.</summary>
public sealed class RainOp : ShooterOp
{
    protected override ChkSkill Chk { get; } = static g => g.ShoutRocketRainChk();

    protected override void Fire(ShotER er, List<GunShipCtrl> shooters, GameObject? target, int force, Queue<ShotAction>? q, int fingerId)
    {
        if (force == GunShipCtrl.Force2)
        {
            for (int i = 0; i < 3; i++)
                er.Post(q, new ShotAction { op = this, shooter = shooters[ShotER.RanIndex(shooters.Count)], force = force, count = 1, fingerId = fingerId });
        }
        else if (force == GunShipCtrl.Force1)
        {
            for (int i = 0; i < shooters.Count; i++)
                er.Post(q, new ShotAction { op = this, shooter = shooters[i], force = force, count = 2, fingerId = fingerId });
        }
    }

    public override void Run(ShotER er, ref ShotAction a)
    {
        var s = a.shooter;
        if (s is null) return;
        for (int i = 0; i < a.count; i++)
        {
            var enemy = er.TryGetEmenyShipRan(a.force);
            if (enemy is null) break;
            s.ShoutRocketRain(enemy.GameObject, a.force, GunShipCtrl.getLayerIdByForce(a.force), Rand.Range(0f, 2f), a.fingerId);
        }
    }
}

/// <summary>Main cannon from at most ten shooters (all of them when there are ten or fewer).</summary>
public sealed class MainCannonOp : ShooterOp
{
    protected override ChkSkill Chk { get; } = static g => g.ShoutMainLaserChk();

    protected override void Fire(ShotER er, List<GunShipCtrl> shooters, GameObject? target, int force, Queue<ShotAction>? q, int fingerId)
    {
        int n = shooters.Count;
        for (int i = 0; i <= 9 && i < n; i++)
        {
            var g = n <= 10 ? shooters[i] : shooters[ShotER.RanIndex(n)];
            er.Post(q, new ShotAction { op = this, shooter = g, target = target, fingerId = fingerId });
        }
    }

    public override void Run(ShotER er, ref ShotAction a)
    {
        var s = a.shooter;
        if (s is null) return;
        var aim = s.force == GunShipCtrl.Force1 ? null : a.target;
        s.ShoutMainLaser(aim, s.force, GunShipCtrl.getLayerIdByForce(s.force), a.fingerId);
    }
}

/// <summary>A nuclear bomb from every capable ship; never at a shot or at a dead ship.</summary>
public sealed class NBombOp : ShooterOp
{
    protected override ChkSkill Chk { get; } = static g => g.ShoutNBombChk();

    protected override bool Takes(GameObject? target) => target is not null && target.ActiveInHierarchy && !target.CompareTag(GunShipCtrl.ZdTag);

    protected override void Fire(ShotER er, List<GunShipCtrl> shooters, GameObject? target, int force, Queue<ShotAction>? q, int fingerId)
    {
        for (int i = 0; i < shooters.Count; i++)
            er.Post(q, new ShotAction { op = this, shooter = shooters[i], target = target, fingerId = fingerId });
    }

    public override void Run(ShotER er, ref ShotAction a)
    {
        var s = a.shooter;
        if (s is null || a.target is null) return;
        s.ShoutNBomb(a.target, s.force, GunShipCtrl.getLayerIdByForce(s.force), a.fingerId);
    }
}

/// <summary>Every carrier of the fleet launches one fighter at the target ship.</summary>
public sealed class FightersOp : SkillOp
{
    public override void Volley(ShotER er, GameObject? target, int force, Queue<ShotAction>? q, int fingerId)
    {
        var carriers = er.Carriers(force);
        if (carriers.Count == 0)
        {
            ShotER.NoShip(fingerId);
            return;
        }
        var targetShip = target?.GetComponent<GunShipCtrl>();
        for (int i = 0; i < carriers.Count; i++)
        {
            var c = carriers[i];
            if (c is null || c.figtherAutos.Length == 0) break;
            if (c.mShipCtrl is not null && c.mShipCtrl.IsDead()) break;
            er.Post(q, new ShotAction { op = this, carrier = c, targetShip = targetShip, fingerId = fingerId });
        }
        carriers.Clear();
    }

    public override void Run(ShotER er, ref ShotAction a)
    {
        if (a.carrier is null || a.targetShip is null) return;
        a.carrier.LaunchFigther(a.targetShip, a.fingerId);
    }
}

/// <summary>
/// A summon (star, black hole, probe): a tap queues one action, which summons once per force
/// hostile to the tapped ship's force (twice for a force-3 target).
/// </summary>
public abstract class SummonOp : SkillOp
{
    public override void Tap(ShotER er, GameObject? target, GunShipCtrl k, int fingerId)
        => er.GetQueue().Enqueue(new ShotAction { op = this, target = target, force = k.force, fingerId = fingerId });

    public override void Run(ShotER er, ref ShotAction a)
    {
        int n = a.force == GunShipCtrl.Force3 ? 2 : 1;
        for (int i = 0; i < n; i++)
        {
            int f = a.force == GunShipCtrl.Force3 ? (i == 0 ? GunShipCtrl.Force1 : GunShipCtrl.Force2) : GunShipCtrl.FirstEmenyForce(a.force);
            Summon(er, a.target, f, a.fingerId);
        }
    }

    public abstract void Summon(ShotER er, GameObject? target, int force, int fingerId);

    protected static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        return len <= 0.00001f ? Vector3.Zero : d / len;
    }
}

/// <summary>Summons a star near the camera and sends it at the target; both fleets can shoot it.</summary>
public sealed class StarOp : SummonOp
{
    public override void Summon(ShotER er, GameObject? target, int force, int fingerId)
    {
        if (target is null || er.zd_Star is null) return;
        if (target.GetComponent<ZdCtrl_Star>() is not null) return;
        var cam = Camera.main;
        var from = cam is not null ? cam.Transform.Position : Vector3.Zero;
        var to = target.Transform.Position;
        var at = from + Direction(from, to) * 10f + new Vector3(0f, 50f, 0f);

        var star = EngineObject.Instantiate(er.zd_Star, er.containerZD?.Transform);
        star.Transform.Position = at;
        star.SetActive(true);
        var z = star.GetComponent<ZdCtrl_Star>();
        if (z is not null)
        {
            z.force = GunShipCtrl.Force3;
            z.fingerId = fingerId;
        }
        var g = star.GetComponent<GunShipCtrl>();
        if (g is not null)
        {
            g.force = GunShipCtrl.Force3;
            er.buildingKill?.AddShip(g);
        }
        var m = star.AddComponent<StarMover>();
        m.direct = Direction(at, to);
        m.speed = 50f;
        m.StartMove();
    }
}

/// <summary>Summons a black hole at the target.</summary>
public sealed class BlackHoleOp : SummonOp
{
    public override void Summon(ShotER er, GameObject? target, int force, int fingerId)
    {
        if (target is null || er.zd_BH is null) return;
        if (target.GetComponent<ZdCtrl_BH>() is not null) return;
        var bh = EngineObject.Instantiate(er.zd_BH, er.containerZD?.Transform);
        bh.SetActive(true);
        var z = bh.GetComponent<ZdCtrl_BH>();
        if (z is not null)
        {
            z.force = GunShipCtrl.Force3;
            z.fingerId = fingerId;
        }
        var m = bh.GetComponent<ZdMover_BH>();
        if (m is null) return;
        m.MoveTo(target.Transform.Position);
        m.StartMove();
    }
}

/// <summary>Launches a water-drop probe at the target with its own copies of both fleets' live lists.</summary>
public sealed class WaterDropOp : SummonOp
{
    public override void Summon(ShotER er, GameObject? target, int force, int fingerId)
    {
        if (target is null || er.zd_WP is null) return;
        if (target.GetComponent<ZdCtrl_BH>() is not null) return;
        var ship = target.GetComponent<GunShipCtrl>();
        if (ship is not null && ship.force == GunShipCtrl.Force3) return;
        var wp = EngineObject.Instantiate(er.zd_WP, er.containerZD?.Transform);
        wp.SetActive(true);
        var z = wp.GetComponent<ZdCtrl_WP>();
        if (z is null) return;
        z.force = GunShipCtrl.Force3;
        z.fingerId = fingerId;
        z.SetTarget(target);
        if (er.buildingKill is not null)
        {
            z.AddTargetListG1(er.buildingKill.GetLiveShips(GunShipCtrl.Force1));
            z.AddTargetListG2(er.buildingKill.GetLiveShips(GunShipCtrl.Force2));
        }
        var m = wp.GetComponent<ZdMover_WP>();
        m?.StartMoveLock(target);
    }
}

/// <summary>Opens the ship editor for the tapped ship's fleet.</summary>
public sealed class EditorOp : SkillOp
{
    public override void Tap(ShotER er, GameObject? target, GunShipCtrl k, int fingerId)
    {
        var p = new Dictionary<string, object> { ["force"] = k.force };
        FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toShipEditor, p));
    }
}

/// <summary>The one operation of each skill; the skill table and the fire controller's named operations share them.</summary>
public static class Ops
{
    public static readonly LaserOp Laser = new();
    public static readonly RocketOp Rocket = new();
    public static readonly RamOp Ram = new();
    public static readonly ShieldOp Shield = new();
    public static readonly LockRocketOp LockRocket = new();
    public static readonly RainOp Rain = new();
    public static readonly MainCannonOp MainCannon = new();
    public static readonly NBombOp NBomb = new();
    public static readonly FightersOp Fighters = new();
    public static readonly StarOp Star = new();
    public static readonly BlackHoleOp BlackHole = new();
    public static readonly WaterDropOp WaterDrop = new();
    public static readonly EditorOp Editor = new();
}
