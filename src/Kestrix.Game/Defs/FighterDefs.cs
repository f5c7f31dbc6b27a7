namespace Kestrix.Game.Defs;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Content;
using Look = Kestrix.Game.Content.ShipMeshes.SkinLook;
using Part = Kestrix.Game.Content.ShipMeshes.SkinPart;

/// <summary>One piloted fighter's designer values; it starts at <c>Start</c> with its nose on <c>Aim</c>.</summary>
public sealed record PilotDef(string Name, int Force, float[] SpeedLv, int StartLv, Vector3 Start, Vector3 Aim, int Life, Vector3 Box);

/// <summary>The designer values of fighter mode: the three fighters, their skins, the chase camera and the HUD's sizes.</summary>
public static class FighterDefs
{
    public static readonly PilotDef G1 = new("FighterG1", 1, [25f, 50f, 90f, 150f], 1, new Vector3(0f, 30f, -1000f), new Vector3(0f, 0f, 720f), 9999999, new Vector3(4f, 1.2f, 4.4f));
    public static readonly PilotDef G2 = new("FighterG2", 2, [25f, 50f, 90f, 150f], 1, new Vector3(0f, 30f, 1000f), new Vector3(0f, 0f, -720f), 9999999, new Vector3(4.6f, 1.2f, 4.4f));
    public static readonly PilotDef G3 = new("FighterG3", 3, [30f, 80f, 180f, 320f], 0, new Vector3(0f, 150f, -1100f), new Vector3(0f, 0f, 720f), 9999999, new Vector3(2.2f, 2.2f, 4.2f));

    /// <summary>The probe's capsule at the start level, along its flight.</summary>
    public const float ProbeRadius = 1.1f, ProbeHeight = 4.2f;
    /// <summary>What the probe's hull does to a ship it touches: as much as the summoned water drop, so it goes through anything.</summary>
    public const int ProbeDamage = 999;
    /// <summary>Seconds a piloted fighter's explosion plays when it crashes.</summary>
    public const float BoomTime = 1.4f;

    /// <summary>Where the chase camera's anchor sits behind and above the fighter.</summary>
    public static readonly Vector3 Anchor = new(0f, 2.6f, -11f);
    public static readonly Vector3 ProbeAnchor = new(0f, 3.3f, -14f);
    /// <summary>The camera looks a little ahead of the fighter so it sits below the crosshair.</summary>
    public static readonly Vector3 LookOffset = Vector3.Zero;
    public const float CameraFov = 62f, CameraNear = 0.5f, CameraFar = 40000f;
    public const float LockDistance = 500f;

    /// <summary>
    /// Where the centre ray and the crosshair sit on the screen: at the point the fighter's nose is
    /// heading for, half the lock distance ahead, so that what the crosshair covers is what it flies at.
    /// The camera looks down at the fighter from its anchor; the heading shows that far above the middle.
    /// </summary>
    public static float AimViewportY
    {
        get
        {
            float h = Anchor.Y, b = -Anchor.Z, ahead = LockDistance * 0.5f;
            float down = MathF.Atan(h / b) - MathF.Atan(h / (b + ahead));
            return 0.5f + MathF.Tan(down) / MathF.Tan(CameraFov * 0.5f * MathF.PI / 180f) * 0.5f;
        }
    }
    public const float BoxWidth = 60f, BoxHeight = 60f;

    // Each starts behind its own fleet with its nose on the enemy flagship (the flagships sit 720 from the middle).

    /// <summary>The skins by id: a colour scheme and one part of its own each.</summary>
    public static readonly (string id, Look look)[] SkinsG1 =
    [
        ("30011", new Look(new Color(0.86f, 0.9f, 0.96f), new Color(0.42f, 0.66f, 1f), new Color(0.6f, 0.68f, 0.8f), new Color(0.5f, 0.85f, 1f), Part.None)),
        ("30012", new Look(new Color(0.25f, 0.27f, 0.32f), new Color(0.14f, 0.16f, 0.22f), new Color(0.4f, 0.44f, 0.52f), new Color(0.55f, 0.6f, 1f), Part.WingPods)),
        ("30013", new Look(new Color(0.95f, 0.55f, 0.2f), new Color(0.85f, 0.2f, 0.12f), new Color(0.95f, 0.8f, 0.3f), new Color(1f, 0.7f, 0.3f), Part.NoseCannon)),
        ("30014", new Look(new Color(0.75f, 0.95f, 0.9f), new Color(0.25f, 0.85f, 0.7f), new Color(0.55f, 0.4f, 0.9f), new Color(0.5f, 1f, 0.8f), Part.Canards)),
    ];

    public static readonly (string id, Look look)[] SkinsG2 =
    [
        ("30021", new Look(new Color(0.95f, 0.88f, 0.86f), new Color(1f, 0.42f, 0.36f), new Color(0.8f, 0.62f, 0.6f), new Color(1f, 0.6f, 0.4f), Part.None)),
        ("30022", new Look(new Color(0.28f, 0.24f, 0.26f), new Color(0.2f, 0.12f, 0.14f), new Color(0.52f, 0.4f, 0.42f), new Color(1f, 0.4f, 0.5f), Part.WingPods)),
        ("30023", new Look(new Color(1f, 0.7f, 0.25f), new Color(0.95f, 0.3f, 0.08f), new Color(1f, 0.9f, 0.4f), new Color(1f, 0.75f, 0.3f), Part.NoseCannon)),
        ("30024", new Look(new Color(0.95f, 0.8f, 0.95f), new Color(0.85f, 0.35f, 0.85f), new Color(0.35f, 0.8f, 0.75f), new Color(1f, 0.6f, 1f), Part.Canards)),
    ];
}
