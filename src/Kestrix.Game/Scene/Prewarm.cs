namespace Kestrix.Game.Scene;

using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Defs;
using Kestrix.Game.Fighter;
using Kestrix.Game.Weapons;

/// <summary>
/// Decides what a battle of a given fleet size makes ahead, and asks for it.
///
/// Why: a fight of thousands of ships launches thousands of shots, flashes and explosions at
/// once. Copying a template or growing a list mid-fight costs a frame spike and garbage, so at
/// scene start the game makes, over a few frames, roughly the most of each that the highest
/// automatic fire has out at once, and gives the scene's lists room for them. The ratios below
/// were read off the battle bench (300 and 3000 a side, highest fire); the pool, the effect
/// player and the scene only carry the requests out.
/// </summary>
public static class Prewarm
{
    /// <summary>Refill limit per ship of the larger side: a bigger fleet fires more shots at once (3000 for 300 a side).</summary>
    public const int PoolPerShip = 10;

    /// <summary>Laser copies per ship of the larger side, a little above the most the highest auto-fire has out at once (about 3.7).</summary>
    public const float LaserPerShip = 4.5f;

    /// <summary>
    /// Force-1 rain copies per ship of the larger side. Only the flagship and the battleships rain,
    /// so far fewer are out than ships (90 at most in a one-minute soak at 300 a side with a tap a
    /// second); one a ship covers the player's taps too, and the fight copies none at 300 or 3000 a side.
    /// </summary>
    public const float RainPerShip = 1f;

    /// <summary>
    /// Rocket copies per ship of the larger side: one rocket a side every 0.2 s, flying up to 8 s
    /// and kept 4 s after a burst, so about 60 are out at once at any fleet size (300 a side
    /// needs the 0.2; 3000 a side gets ten times more than it uses).
    /// </summary>
    public const float RocketPerShip = 0.2f;

    /// <summary>Hit flashes per ship of the larger side (about 1 and 0.3 are out at once at 300 and 3000 a side).</summary>
    public const float HitFxPerShip = 1.5f;

    /// <summary>Explosions per object that uses them (up to about 0.35 of the escorts' are showing at once).</summary>
    public const float ExplosionPerShip = 0.5f;

    /// <summary>Frames a second the trails are given room for.</summary>
    public const int TrailFrameRate = SceneValues.FrameRate;

    /// <summary>Marks the shot templates whose copies are made ahead, with their share per ship.</summary>
    public static void MarkShots(GameObject laser1, GameObject laser2, GameObject rain1, GameObject rocket1, GameObject rocket2)
    {
        // Every ship fires lasers; force 1 rains two missiles from every ship, force 2 three in all.
        Mark(laser1, LaserPerShip);
        Mark(laser2, LaserPerShip);
        Mark(rain1, RainPerShip);
        Mark(rocket1, RocketPerShip);
        Mark(rocket2, RocketPerShip);
    }

    private static void Mark(GameObject template, float perShip) => template.GetComponent<IPoolable>()!.poolPerShip = perShip;

    /// <summary>
    /// Before the fleets are made: raises the pool's refill limit to the fleet, has the marked
    /// shots and their hit flashes made ahead, and gives the scene room for all of them in flight
    /// and for a rigid body on every ship (ships get one when they ram or are pushed).
    /// </summary>
    public static void ForFleet(Scene scene, ObjPool? pool, int shipMCount, int shipSCount)
    {
        int shipsPerSide = shipMCount * (1 + shipSCount);
        if (pool is not null)
        {
            ReturnFire(scene, pool);
            FitPool(pool, shipsPerSide);
        }
        long bodies = 2L * Math.Max(shipMCount, 0) * (1 + Math.Max(shipSCount, 0)) + FighterStarBodies(scene);
        scene.ReserveComponents<Rigidbody>((int)Math.Min(bodies, 1_000_000));
    }

    /// <summary>
    /// Defence shots per big ship that answers a locking fighter. Each fires bursts of three with a
    /// rest of 0.5 to 1 s while the fighter is in reach, and a shot is out for its 2 s flight, or
    /// up to 4 s more hidden after it hits; with a fighter weaving past a fleet's five big ships
    /// the most out at once was 47 (G1) and 38 (G2), about 9 a ship. The big ships are placed in
    /// the scene, so the number does not grow with the fleets.
    /// </summary>
    public const int DefencePerReturnFire = 14;

    /// <summary>
    /// Rigid bodies for the gun shots of a piloted fighter that a star takes. A star gives every
    /// object it touches a body, which a pooled shot keeps in later flights; a fighter's gun fires
    /// 60 shots a second, and a star in its way takes them until it breaks, up to its life in
    /// shots (every hit costs it a point or more). With G1 firing through the battle the bodies
    /// kept for the ships ran out after 40 s and every later one was made in the fight.
    /// </summary>
    public static int FighterStarBodies(Scene scene)
    {
        if (scene.FindObjectOfType<FighterManager>(true) is null) return 0;
        int life = 0;
        foreach (var star in scene.FindObjectsOfType<ZdCtrl_Star>(true))
            if (star.GetComponent<Killable>() is { } k) life = Math.Max(life, k.life);
        return life;
    }

    /// <summary>Before the fleets are made: the defence shots and their hit flashes of every ship with return fire.</summary>
    public static void ReturnFire(Scene scene, ObjPool pool)
    {
        var uses = new Dictionary<GameObject, int>();
        foreach (var back in scene.FindObjectsOfType<AIFireBack>(false))
            if (back.GetComponent<GunShipCtrl>()?.zdDefense is { } shot) uses[shot] = uses.GetValueOrDefault(shot) + 1;
        foreach (var (shot, n) in uses)
        {
            if (shot.GetComponent<IPoolable>() is not { } p) continue;
            pool.MakeAhead(p, (long)DefencePerReturnFire * n);
            if (p is ZdCtrl { boomObj: { } hit }) BoomFx.Reserve(hit, DefencePerReturnFire * n);
        }
    }

    /// <summary>The pool's part of <see cref="ForFleet"/>: its limit never goes down.</summary>
    public static void FitPool(ObjPool pool, int shipsPerSide)
    {
        int ships = Math.Max(shipsPerSide, 0);
        pool.RaiseLimit((long)ships * PoolPerShip);
        foreach (var p in pool.src)
        {
            if (p is null || p.poolPerShip <= 0f) continue;
            pool.MakeAhead(p, (long)Math.Ceiling(p.poolPerShip * ships));
            if (p is ZdCtrl { boomObj: { } hit }) BoomFx.Reserve(hit, (int)Math.Ceiling(HitFxPerShip * ships));
        }
        // the copies made ahead may all fly at once: the scene's lists and the shot container's
        // groups get their room now
        pool.GameObject.Scene.Reserve((int)Math.Min(pool.AheadWanted, 1_000_000));
        ContainerZD.Find(pool.GameObject.Scene)?.Reserve(pool.AheadWanted);
    }

    /// <summary>
    /// Hit flashes of a summoned star: it ploughs through a fleet, flashing at every ship it
    /// meets: in the battle bench, 33 at once at 3000 a side, 38 and 59 at 300 and 3000 a side with a fighter flying.
    /// </summary>
    public const int StarHitFx = 64;

    /// <summary>
    /// After the fleets are made: the explosions of everything that can die, in proportion to how
    /// many use each; a pop for every shield dome (one blast can break them all at once); the
    /// star's hit flashes.
    /// </summary>
    public static void Explosions(Scene scene)
    {
        var uses = new Dictionary<GameObject, double>();
        foreach (var k in scene.FindObjectsOfType<Killable>(true))
        {
            var boom = k.boomObj;
            if (boom is not null) uses[boom] = uses.GetValueOrDefault(boom) + (k is ShieldKillable ? 1.0 : ExplosionPerShip);
        }
        foreach (var star in scene.FindObjectsOfType<ZdCtrl_Star>(true))
            if (star.boomObj is { } flash) uses[flash] = uses.GetValueOrDefault(flash) + StarHitFx;
        foreach (var (boom, n) in uses)
            BoomFx.Reserve(boom, (int)Math.Min(Math.Ceiling(n), 100_000));
    }

    private static readonly List<TrailRenderer> trailScratch = new();

    /// <summary>
    /// Gives a new copy's trails room for a point a frame for as long as a point lives (the most a
    /// trail holds in flight), and the copy room for the rigid body it may be given in play.
    /// </summary>
    public static void Copy(GameObject obj)
    {
        obj.GetComponentsInChildren(trailScratch, includeInactive: true);
        foreach (var t in trailScratch) t.Reserve((int)MathF.Ceiling(t.time * TrailFrameRate) + 1);
        trailScratch.Clear();
        obj.MakeRoomForComponents(1);
    }
}
