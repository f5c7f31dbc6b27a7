namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;

/// <summary>Designer values of the battle: fleets, ship kinds, shots and effects.</summary>
public static class BattleValues
{
    // ---- layout ----

    /// <summary>Each fleet's main-ship box is centred this far from the battle centre on z.</summary>
    public const float FleetDistance = 500f;
    /// <summary>Flagship behind the fleet centre (fleet-local z).</summary>
    public const float FlagshipBack = -220f;
    /// <summary>Battleships behind the fleet centre and their spacing across.</summary>
    public const float BattleshipBack = -150f;
    public const float BattleshipSpacing = 200f;
    public const int BattleshipsPerFleet = 4;
    /// <summary>Shield domes in a row in front of the fleet.</summary>
    public const int DomesPerFleet = 6;
    public const float DomeFront = 170f;
    public const float DomeSpacing = 200f;
    /// <summary>Ships glide in at this rate (the share of the way left covered per second).</summary>
    public const float FlyInSpeed = 1.6f;

    // ---- ship kinds: life, hull size (length), spawn points ----

    public const int LifeFS = 300, LifeB = 120, LifeM = 6, LifeS = 2, LifeSS = 40;
    public const float SizeFS = 60f, SizeB = 35f, SizeM = 12f, SizeS = 5f;
    public const float DomeRadius = 120f;
    public const int SpawnPointsFS = 6, SpawnPointsB = 4, SpawnPointsM = 2;

    /// <summary>Escorts ram for this much damage at this speed.</summary>
    public const int RamDamage = 3;
    public const float RamSpeed = 160f;

    // ---- shots: speed (units/s), added speed per frame, lifetime (s), damage ----

    public const float LaserSpeed = 500f, LaserTtl = 2.5f;
    public const int LaserDamage = 1;
    public const float RocketSpeed = 120f, RocketASpeed = 0.3f, RocketTtl = 6f;
    public const int RocketDamage = 2;
    public const float MainSpeed = 1500f, MainTtl = 2f;
    public const int MainDamage = 30;
    public const float LockKick = 40f, LockAccel = 150f, LockTtl = 8f, LockDamageWait = 0.5f;
    public const int LockDamage = 3;
    public const float RainSpeed = 60f, RainASpeed = 0.5f;
    /// <summary>A rain missile still flying after this long is taken away (one that lost its target climbs for ever).</summary>
    public const float RainTtl = 12f;
    public const int RainDamage = 4;
    public const float BombSpeed = 40f, BombTtl = 30f;
    public const int BombDamage = 50, BombLife = 3;
    public const float DefenseSpeed = 400f, DefenseTtl = 2f;
    public const int DefenseDamage = 1;

    // ---- summons ----

    public const int StarDamage = 10, StarLife = 500;
    public const float StarRadius = 80f, StarPush = 50f;
    public const float HoleTtl = 15f, HoleSize = 200f;
    public const float ProbeSpeed = 400f;
    public const int ProbeDamage = 999;

    // ---- effects: lifetime (s) and size ----

    public const float SmallBoomTime = 1.4f, BigBoomTime = 2.6f;

    // ---- colours ----

    public static readonly Color Blue = new(0.45f, 0.7f, 1f);
    public static readonly Color Red = new(1f, 0.45f, 0.38f);
    public static readonly Color Summoned = new(1f, 0.9f, 0.5f);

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
}
