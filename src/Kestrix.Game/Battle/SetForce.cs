namespace Kestrix.Game.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Scene;

/// <summary>
/// One fleet: it scatters its main ships in a box around <see cref="mainShip"/>, each with escorts
/// close around it, registers the whole fleet and flies every ship in from far behind.
/// </summary>
public class SetForce : Component
{
    /// <summary>How far behind its place every created ship starts its fly-in.</summary>
    public const float FlyInDistance = 4000f;
    public const float FlyInDelayMin = 1f;
    public const float FlyInDelayMax = 4f;

    public int force = 1;
    public GameObject? zdSrc;
    public GameObject? mainShip;
    public GunShipCtrl? srcM;
    public GunShipCtrl? srcS;
    public BuildingKill? buildingKill;
    public int ShipMCount = 50;
    public int ShipSPerMCount = 3;
    public Vector3 CreateOffsetM = new(50f, 50f, 50f);
    public Vector3 CreateOffsetS = new(10f, 10f, 10f);

    private static readonly List<GunShipCtrl> scratch = new();

    public void Init(int shipMCount, int shipSCount, int setForce_Y, int setForce_Z)
    {
        ShipMCount = shipMCount;
        ShipSPerMCount = shipSCount;
        CreateOffsetM = new Vector3(shipMCount + shipMCount * shipSCount + 100, setForce_Y, setForce_Z);
        CreateShips();
        FillZD();
    }

    public void CreateShips()
    {
        var centre = mainShip ? mainShip! : GameObject;
        for (int i = 0; i < ShipMCount; i++)
        {
            var m = CreateShip(centre, srcM, "M", CreateOffsetM);
            if (m is null) continue;
            for (int j = 0; j < ShipSPerMCount; j++) CreateShip(m.GameObject, srcS, "S", CreateOffsetS);
        }

        GameObject.GetComponentsInChildren(scratch, includeInactive: false);
        try
        {
            foreach (var g in scratch) buildingKill?.AddShip(g);
            float now = (float)Time.RealtimeSinceStartup;
            foreach (var g in scratch)
            {
                var fly = g.GetComponent<FastMoveFrom>();
                fly?.PlayAt(now + Rand.Range(FlyInDelayMin, FlyInDelayMax), FlyInDistance);
            }
        }
        finally
        {
            scratch.Clear();
        }
    }

    /// <summary>A copy of the template beside it, named "{root}_{force}", at a random point of the box around <paramref name="mainShip"/>.</summary>
    public GunShipCtrl? CreateShip(GameObject mainShip, GunShipCtrl? template, string nameRoot, Vector3 offset)
    {
        if (template is null) return null;
        var at = GetRanPos(mainShip.Transform.Position, offset);
        var copy = Instantiate(template, template.Transform.Parent);
        // fly-in and ramming trails of thousands of ships must not grow mid-fight
        Prewarm.Copy(copy.GameObject);
        var go = copy.GameObject;
        go.Name = string.Format("{0}_{1}", nameRoot, copy.force);
        go.SetActive(true);
        go.Transform.Position = at;
        return copy;
    }

    public Vector3 GetRanPos(Vector3 center, Vector3 Offset)
    {
        float x = Rand.Range(center.X - Offset.X, center.X + Offset.X);
        float y = Rand.Range(center.Y - Offset.Y, center.Y + Offset.Y);
        float z = Rand.Range(center.Z - Offset.Z, center.Z + Offset.Z);
        return new Vector3(x, y, z);
    }

    /// <summary>Gives every live ship of the fleet its force and, where it has none, the fleet's rocket.</summary>
    public void FillZD()
    {
        GameObject.GetComponentsInChildren(scratch, includeInactive: false);
        foreach (var g in scratch)
        {
            g.force = force;
            if (!g.zd) g.zd = zdSrc;
        }
        scratch.Clear();
    }
}
