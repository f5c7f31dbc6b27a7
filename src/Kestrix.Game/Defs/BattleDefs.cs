namespace Kestrix.Game.Defs;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Content;

/// <summary>An explosion or flash: a glow of <c>Size</c> fading from <c>Glow</c> to <c>End</c> over <c>Duration</c> seconds, with sparks, opened by a white flash of <c>Flash</c> × size.</summary>
public sealed record FxDef(string Name, float Size, float Duration, int Sparks, float SparkSpeed, Color Glow, Color End, float Flash, bool Loop = false);

/// <summary>A fading trail: seconds it lasts, width at the head, a glow of radius <c>Head</c> at the object, and how far behind it starts.</summary>
public sealed record TrailDef(float Time, float Width, float Head = 0f, float Back = 0f, Color? Color = null);

/// <summary>A straight glowing line along the shot, from −<c>Half</c> to +<c>Half</c>.</summary>
public sealed record LineDef(float Half, float Width, Color? Color = null);

/// <summary>The shots a ship kind carries.</summary>
[Flags]
public enum ShipArms
{
    None = 0,
    Laser = 1,
    Rocket = 2,
    Main = 4,
    Rain = 8,
    Bomb = 16,
    LockRocket = 32,
    Defense = 64,
}

/// <summary>Return fire of a big ship: reach and shots per burst.</summary>
public sealed record ReturnFireDef(float Range, int Burst);

/// <summary>An escort's ramming: damage, speed, and the trail lit while it rams.</summary>
public sealed record RamDef(int Damage, float Speed, TrailDef Trail);

/// <summary>
/// A ship kind: hit points, collision box (its z is the hull's length), spawn points for fighters
/// and fly-ins, the shots it carries, its explosion, and for carriers their swarm and return fire.
/// </summary>
public sealed record ShipKindDef(ShipType Type, string Title, int Life, Vector3 Box, int SpawnPoints, ShipArms Arms, FxDef Boom)
{
    public int Fighters { get; init; }
    public ReturnFireDef? ReturnFire { get; init; }
    public RamDef? Ram { get; init; }
    public float Length => Box.Z;
}

/// <summary>The shield domes of a fleet: how many, in a row how far in front and how far apart, their radius and life.</summary>
public sealed record ShieldDef(int Count, float Front, float Spacing, float Radius, int Life, Color Look, FxDef Pop);

/// <summary>A carrier's swarm fighter.</summary>
public sealed record FighterDef(int Life, float Size, float Push, float MaxSpeed, int AimSpread);

/// <summary>
/// A shot template: its key (the pool's name, with the force appended), speed in units a second
/// and the speed added each frame, lifetime in seconds (0: none), damage and contact radius.
/// </summary>
public sealed record ShotDef(string Key, float Speed, float Ttl, int Damage, float Radius)
{
    public float ASpeed { get; init; }
    /// <summary>Copies are kept in the shot pool.</summary>
    public bool Pooled { get; init; }
    /// <summary>Flies on through what it hits instead of ending at the first hit.</summary>
    public bool Pierces { get; init; }
    /// <summary>Hit points of a shot that can itself be shot down (0: it cannot).</summary>
    public int Life { get; init; }
    /// <summary>The flash shown where it hits (none: nothing shows).</summary>
    public FxDef? HitFx { get; init; }
    public LineDef? Line { get; init; }
    public TrailDef? Trail { get; init; }
}

/// <summary>An area blast: how far its sphere grows, in how many frames, and the impulse it gives what it meets.</summary>
public sealed record BlastDef(float Reach, float Steps, float Push);

/// <summary>A black hole's catch: how far it reaches and how fast it drags a caught ship in.</summary>
public sealed record HoleDef(float Reach, float Pull);

/// <summary>
/// The designer values of the battle in one table: the fleets' layout, every ship kind, every shot,
/// the summons and the effects. The battle and fire content build the scene from these alone.
/// </summary>
public static class BattleDefs
{
    // ---- layout ----

    /// <summary>Each fleet's main-ship box is centred this far from the battle centre on z.</summary>
    public const float FleetDistance = 500f;
    /// <summary>Flagship behind the fleet centre (fleet-local z).</summary>
    public const float FlagshipBack = -220f;
    /// <summary>Battleships behind the fleet centre, their spacing across, and how far above or below the line they alternate.</summary>
    public const float BattleshipBack = -150f;
    public const float BattleshipSpacing = 200f;
    public const float BattleshipRise = 25f;
    public const int BattleshipsPerFleet = 4;
    /// <summary>Ships glide in at this rate (the share of the way left covered per second), drawing a trail this many seconds long.</summary>
    public const float FlyInSpeed = 1.6f;
    public const float FlyInTrailTime = 0.8f;

    // ---- colours ----

    public static readonly Color Blue = new(0.45f, 0.7f, 1f);
    public static readonly Color Red = new(1f, 0.45f, 0.38f);
    public static readonly Color Summoned = new(1f, 0.9f, 0.5f);
    /// <summary>
    /// The hulls' outline in their force's colour (times the tint), so both fleets read on the
    /// bright nebulae as on black; a ship only a few pixels across glows in it all over.
    /// </summary>
    public static readonly Color HullRim = new(0.9f, 0.9f, 0.9f);
    public const float HullRimPower = 2.5f;

    /// <summary>The fleet colour of a force (force 3 is the summons' gold).</summary>
    public static Color ForceColor(int force) => force switch
    {
        1 => Blue,
        2 => Red,
        3 => Summoned,
        _ => Color.white,
    };

    /// <summary>Laser and beam colour per force, brighter than the hulls.</summary>
    public static Color ShotColor(int force) => force switch
    {
        1 => new Color(0.4f, 0.85f, 1f),
        2 => new Color(1f, 0.4f, 0.3f),
        _ => new Color(1f, 0.95f, 0.7f),
    };

    /// <summary>Where a fleet sits and how it faces: force 1 on −z facing +z, force 2 mirrored.</summary>
    public static (Vector3 position, Quaternion rotation) FleetPose(int force) => force == 1
        ? (new Vector3(0f, 0f, -FleetDistance), Quaternion.Identity)
        : (new Vector3(0f, 0f, FleetDistance), MathX.Euler(0f, 180f, 0f));

    // ---- effects ----

    public const float SmallBoomTime = 1.4f, BigBoomTime = 2.6f;
    private static readonly Color Fire = new(1f, 0.78f, 0.4f);
    private static readonly Color Embers = new(0.9f, 0.22f, 0.05f, 0f);

    public static readonly FxDef Hit = new("FxHit", 4f, 0.3f, 6, 40f, new Color(1f, 0.92f, 0.7f), new Color(1f, 0.4f, 0.1f, 0f), 1.6f);
    public static readonly FxDef BoomSmall = new("FxBoomSmall", 14f, SmallBoomTime, 16, 50f, Fire, Embers, 1.5f);
    public static readonly FxDef BoomBig = new("FxBoomBig", 50f, BigBoomTime, 32, 100f, Fire, Embers, 1.4f);
    // a ship's explosion outgrows its hull two to three times, so the small ones read from afar; the sparks fly further
    public static readonly FxDef BoomS = new("FxBoomS", 14f, SmallBoomTime, 12, 40f, Fire, Embers, 1.8f);
    public static readonly FxDef BoomM = new("FxBoomM", 28f, SmallBoomTime, 20, 70f, Fire, Embers, 1.8f);
    public static readonly FxDef BoomB = new("FxBoomB", 55f, BigBoomTime, 32, 110f, Fire, Embers, 1.4f);
    public static readonly FxDef BoomFS = new("FxBoomFS", 90f, BigBoomTime, 40, 160f, Fire, Embers, 1.4f);
    public static readonly FxDef ShieldPop = new("FxShieldPop", 60f, 1f, 0, 0f, new Color(0.5f, 0.8f, 1f, 0.6f), new Color(0.2f, 0.4f, 1f, 0f), 0f);
    /// <summary>A rocket's burst, as wide as its fuse reaches.</summary>
    public static readonly FxDef RocketBurst = new("FxRocketBurst", 20f, 0.6f, 14, 70f, new Color(1f, 0.9f, 0.6f), new Color(1f, 0.35f, 0.08f, 0f), 1.2f);
    public static readonly FxDef Blast = new("FxBlast", 16f, 1.4f, 10, 60f, new Color(1f, 0.95f, 0.7f), new Color(1f, 0.35f, 0.05f, 0f), 1.5f);
    /// <summary>The nuclear bomb's own blast, shown where it goes off.</summary>
    public static readonly FxDef NBoom = new("NBoom", 1200f, 3.5f, 60, 900f, new Color(1f, 0.95f, 0.8f), new Color(1f, 0.3f, 0.05f, 0f), 0.8f);
    /// <summary>The glow round a black hole, relative to its size.</summary>
    public static readonly FxDef HoleHalo = new("Halo", 1.6f, 3f, 0, 0f, new Color(0.6f, 0.3f, 1f), new Color(0.2f, 0f, 0.5f, 0f), 0f, Loop: true);

    /// <summary>Every effect template, in the order they are made.</summary>
    public static readonly FxDef[] Effects = [Hit, BoomSmall, BoomBig, BoomS, BoomM, BoomB, BoomFS, ShieldPop, Blast, RocketBurst];

    // ---- ship kinds ----

    public static readonly ShipKindDef Flagship = new(ShipType.FS, "ShipTitle_FS", Life: 300, Box: new Vector3(20f, 12f, 60f), SpawnPoints: 6,
        ShipArms.Laser | ShipArms.Rocket | ShipArms.Main | ShipArms.Rain | ShipArms.Bomb | ShipArms.LockRocket | ShipArms.Defense, BoomFS)
    {
        Fighters = 40,
        ReturnFire = new ReturnFireDef(Range: 300f, Burst: 3),
    };

    public static readonly ShipKindDef Battleship = new(ShipType.B, "ShipTitle_B", Life: 120, Box: new Vector3(13f, 8f, 35f), SpawnPoints: 4,
        ShipArms.Laser | ShipArms.Rocket | ShipArms.Main | ShipArms.Rain | ShipArms.LockRocket | ShipArms.Defense, BoomB)
    {
        Fighters = 20,
        ReturnFire = new ReturnFireDef(Range: 300f, Burst: 3),
    };

    /// <summary>
    /// Main ships carry no rocket rain: force 1 rains two missiles from every ship that carries it
    /// and force 2 three in all, so with the main ships raining force 1 fired some fifty times as
    /// many and won the highest automatic fire's battle in half a minute; from the big ships alone
    /// it is ten against three.
    /// </summary>
    public static readonly ShipKindDef MainShip = new(ShipType.M, "ShipTitle_M", Life: 10, Box: new Vector3(9f, 3f, 12f), SpawnPoints: 2,
        ShipArms.Laser | ShipArms.Rocket | ShipArms.LockRocket, BoomM);

    /// <summary>No rocket of its own: the fleet hands out its rocket.</summary>
    public static readonly ShipKindDef Escort = new(ShipType.S, "ShipTitle_S", Life: 4, Box: new Vector3(4.4f, 1.6f, 5f), SpawnPoints: 0,
        ShipArms.Laser, BoomS)
    {
        Ram = new RamDef(Damage: 5, Speed: 160f, new TrailDef(0.6f, 1.6f, Head: 1.5f)),
    };

    public static readonly ShieldDef Shields = new(Count: 6, Front: 170f, Spacing: 200f, Radius: 120f, Life: 40,
        Look: new Color(0.42f, 0.42f, 0.46f, ShieldKillable.FullAlpha), ShieldPop);

    public static readonly FighterDef Fighter = new(Life: 1, Size: 2f, Push: 30f, MaxSpeed: 70f, AimSpread: 40);

    // ---- shots ----

    private const float RocketFlame = 1.3f;

    /// <summary>
    /// A laser reaches 1000 units, the distance between the fleets' centres. Every ship of a fleet
    /// fires at one enemy and the lasers that miss fly on into the ships behind it: at 1250 units
    /// the highest automatic fire ended a fleet within a minute of fighting in some battles.
    /// </summary>
    public static readonly ShotDef Laser = new("zd2", Speed: 500f, Ttl: 2f, Damage: 1, Radius: 0.6f)
    {
        Pooled = true,
        HitFx = Hit,
        Line = new LineDef(9f, 1.4f),
    };

    /// <summary>
    /// The rocket is the lowest automatic fire's only shot, fired straight ahead by ships that never
    /// turn, so each ship's rockets fly one line: they burst by proximity (the radius is the fuse's
    /// reach), kill an escort or a main ship at once, and reach across the battle to the far big ships.
    /// </summary>
    public static readonly ShotDef Rocket = new("zd", Speed: 120f, Ttl: 8f, Damage: 10, Radius: 22f)
    {
        ASpeed = 0.3f,
        Pooled = true,
        HitFx = RocketBurst,
        Trail = new TrailDef(0.4f, 1.1f, Head: RocketFlame, Back: 1f),
    };

    /// <summary>The main cannon's beam flies on through what it kills, shields included.</summary>
    public static readonly ShotDef MainCannon = new("zdMain", Speed: 1500f, Ttl: 2f, Damage: 30, Radius: 2f)
    {
        Pooled = true,
        HitFx = Hit,
        Pierces = true,
        Line = new LineDef(45f, 7f),
    };

    /// <summary>A lock-on rocket: <c>Speed</c> is its acceleration; it is kicked off at <see cref="LockKick"/> and waits <see cref="LockDamageWait"/> before its damage shows, so the knock-back does.</summary>
    public static readonly ShotDef LockRocket = new("zdLockRocket", Speed: 150f, Ttl: 8f, Damage: 5, Radius: 0.8f)
    {
        Pooled = true,
        HitFx = Hit,
        Trail = new TrailDef(0.6f, 1.3f, Head: RocketFlame, Back: 1f),
    };
    public const float LockKick = 40f, LockDamageWait = 0.5f;
    /// <summary>The impulse a lock-on rocket gives the ship it kills, sending the wreck into a tumble.</summary>
    public const float LockPush = 10f;

    /// <summary>A rain missile has no lifetime: it ends at a contact or once it has left the battle space.</summary>
    public static readonly ShotDef Rain = new("zdRain", Speed: 60f, Ttl: 0f, Damage: 4, Radius: 0.8f)
    {
        ASpeed = 0.5f,
        Pooled = true,
        HitFx = Hit,
        Trail = new TrailDef(0.8f, 1.4f, Head: RocketFlame, Back: 1f),
    };
    /// <summary>Seconds a rain missile climbs before it turns once toward its target.</summary>
    public const float RainTurnTime = 3f;

    /// <summary>The nuclear bomb can be shot down; its trail hides when it goes off.</summary>
    public static readonly ShotDef Bomb = new("zdNBomb", Speed: 40f, Ttl: 30f, Damage: 50, Radius: 3f)
    {
        Life = 3,
        HitFx = Blast,
        Trail = new TrailDef(1.5f, 2.5f, Head: 4f, Back: 3f, Color: new Color(1f, 0.9f, 0.4f)),
    };
    /// <summary>
    /// The bomb's blast: its sphere grows to <c>Reach</c> across the battle in <c>Steps</c> frames
    /// and gives every ship it meets an impulse of <c>Push</c>.
    /// </summary>
    public static readonly BlastDef BombBlast = new(Reach: 4000f, Steps: 150f, Push: 500f);

    public static readonly ShotDef Defense = new("zdDefense", Speed: 400f, Ttl: 2f, Damage: 1, Radius: 0.6f)
    {
        Pooled = true,
        HitFx = Hit,
        Line = new LineDef(4f, 1f, new Color(1f, 1f, 0.8f)),
    };

    /// <summary>Every shot template of a force, in the order they are made (the pool takes the pooled ones in this order).</summary>
    public static readonly ShotDef[] Shots = [Laser, Rocket, MainCannon, LockRocket, Rain, Bomb, Defense];

    // ---- summons (force 3) ----

    /// <summary>The star: it rolls through ships, pushing them, and can be destroyed.</summary>
    public static readonly ShotDef Star = new("zd_Star", Speed: 0f, Ttl: 0f, Damage: 10, Radius: 80f) { Pierces = true, Life = 500, HitFx = BoomBig };
    public const float StarPush = 50f;

    /// <summary>The black hole lasts its lifetime and grows to <see cref="HoleSize"/>.</summary>
    public static readonly ShotDef Hole = new("zd_BH", Speed: 0f, Ttl: 15f, Damage: 0, Radius: 10f);
    public const float HoleSize = 200f;
    /// <summary>
    /// The hole catches every ship within <c>Reach</c>, one a frame, and drags it to its centre at
    /// <c>Pull</c> units a second (slow, so the fleets watch their ships go).
    /// </summary>
    public static readonly HoleDef HolePull = new(Reach: 4000f, Pull: 5f);
    public static readonly Color HoleColor = new(0.05f, 0.02f, 0.08f);
    /// <summary>The thin bright ring of light bent round the hole, hugging its outline.</summary>
    public static readonly GlowShellDef HoleLens = new("Lens", 1.6f, new Color(1f, 0.9f, 0.75f), 0.07f);
    /// <summary>The wide, faint violet glow round the hole, so it reads as a hole and not a black ball.</summary>
    public static readonly GlowShellDef HoleGlow = new("Glow", 3.4f, new Color(0.55f, 0.4f, 1f, 0.55f), 0.3f);
    /// <summary>The accretion disc, tipped towards the battle camera (which looks down on the fight) so it reads as a ring.</summary>
    public static readonly DiscDef HoleDisc = new("Disc", 1.25f, 3.2f, -18f, 50f, new Color(1f, 0.82f, 0.5f), new Color(0.85f, 0.22f, 0.04f, 0.5f));
    /// <summary>The summoned star's corona: bright at its limb, gone within half a radius (its shell is drawn over every pixel it covers, so it is kept tight).</summary>
    public static readonly GlowShellDef StarCorona = new("Corona", 1.45f, new Color(1f, 0.7f, 0.3f), 0.2f);
    /// <summary>
    /// A summoned star between the camera and the battle fades from this share of its distance as
    /// radius (about 17 degrees)... (one cast on a near ship stays in sight; one that flies at the
    /// camera would fill the view, and cost the renderer every pixel of it twice)
    /// </summary>
    public const float StarFadeFrom = 0.3f;
    /// <summary>...and is gone at this one (about 37 degrees: it fills the view's height).</summary>
    public const float StarFadeTo = 0.6f;

    /// <summary>The water-drop probe flies on after every kill.</summary>
    public static readonly ShotDef Probe = new("zd_WP", Speed: 400f, Ttl: 0f, Damage: 999, Radius: 1.2f)
    {
        Pierces = true,
        HitFx = Hit,
        Trail = new TrailDef(0.5f, 1.6f, Head: 2f, Color: new Color(0.8f, 0.9f, 1f)),
    };
    public static readonly Color ProbeColor = new(0.92f, 0.95f, 1f), ProbeGlow = new(0.3f, 0.35f, 0.45f);
}
