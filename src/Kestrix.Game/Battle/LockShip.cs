namespace Kestrix.Game.Battle;

using System.Collections;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>
/// Lock-on markers: a pulsing copy of <see cref="src"/> over every ship reported locked, kept on
/// its ship's screen point, gone when the lock ends, the ship is hit or dies, the skill changes,
/// or <see cref="lockTimeOut"/> runs out. Each mode points it at its camera and sets the time-out.
/// </summary>
public sealed class LockShip : Component, IEvtHandle
{
    public const string MarkerPrefix = "Lock:";
    public static readonly Vector3 PulseScale = new(1.2f, 1.2f, 1f);
    public const float PulseTime = 0.3f;

    public Image? src;
    public AudioSource? onLockAC;
    public Camera? targetCamera;
    public float lockTimeOut = 2f;
    public readonly Dictionary<GunShipCtrl, GameObject> shipImageMap = new();

    private readonly List<GunShipCtrl> stopping = new();

    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        StartCoroutine(Follow());
    }

    public bool Wants(VeskMsg msg) => msg.name is Evts.MsgStr_LockUnit or Evts.MsgStr_UnLockUnit
        or Evts.MsgStr_Dead or Evts.MsgStr_UnitHit or Evts.MsgStr_Skill_Changed;

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_LockUnit:
                if (ShipOf(msg) is { } locked) StartLocking(locked, msg.intP1);
                break;
            case Evts.MsgStr_UnLockUnit:
            case Evts.MsgStr_Dead:
            case Evts.MsgStr_UnitHit:
                // hits arrive by the dozen every frame: look for a ship only while a marker shows
                if (shipImageMap.Count > 0 && ShipOf(msg) is { } ship) StopLocking(ship);
                break;
            case Evts.MsgStr_Skill_Changed:
                StopAllLocking();
                break;
        }
    }

    private static GunShipCtrl? ShipOf(VeskMsg msg) => msg.data is { IsDestroyed: false } go ? go.GetComponent<GunShipCtrl>() : null;

    public void StartLocking(GunShipCtrl shipCtrl, int weaponId)
    {
        if (src is null || shipImageMap.ContainsKey(shipCtrl)) return;
        var marker = Instantiate(src.GameObject, src.Transform.Parent);
        marker.Name = MarkerPrefix + shipCtrl.GameObject.Name;
        marker.SetActive(true);
        if (marker.GetComponent<Image>() is { } img) img.Enabled = true;
        SetAni(marker);
        shipImageMap.Add(shipCtrl, marker);
        Place(shipCtrl, marker);
        onLockAC?.Play();
        StartCoroutine(ClearLocker(lockTimeOut, shipCtrl, marker));
    }

    public void StopLocking(GunShipCtrl shipCtrl)
    {
        if (!shipImageMap.Remove(shipCtrl, out var marker)) return;
        Destroy(marker);
    }

    public void StopAllLocking()
    {
        stopping.Clear();
        foreach (var ship in shipImageMap.Keys) stopping.Add(ship);
        foreach (var ship in stopping) StopLocking(ship);
        stopping.Clear();
    }

    public void SetAni(GameObject marker) =>
        Tween.ScaleTo(marker, TweenArgs.Hash("scale", PulseScale, "time", PulseTime, "easeType", "linear", "loopType", "pingPong"));

    public IEnumerator ClearLocker(float ttl, GunShipCtrl ship, GameObject marker)
    {
        yield return new WaitForSeconds(ttl);
        Destroy(marker);
        // Only its own marker: the ship may have been unlocked and locked again meanwhile, and that
        // newer marker has its own time-out.
        if (shipImageMap.TryGetValue(ship, out var current) && current == marker) shipImageMap.Remove(ship);
    }

    public IEnumerator Follow()
    {
        while (true)
        {
            foreach (var (ship, marker) in shipImageMap)
            {
                if (ship.IsDead()) continue; // stays where it was until its entry goes
                try
                {
                    Place(ship, marker);
                }
                catch (Exception e)
                {
                    Debug.LogError("lock marker " + marker.Name + ": " + e.Message);
                }
            }
            yield return null;
        }
    }

    private void Place(GunShipCtrl ship, GameObject marker)
    {
        if (targetCamera is null || ship.IsDestroyed || marker.IsDestroyed) return;
        var p = targetCamera.WorldToScreenPoint(ship.Transform.Position);
        marker.Transform.Position = new Vector3(p.X, p.Y, 0f);
        // a ship behind the camera would project to a mirrored spot
        if (marker.GetComponent<Image>() is { } img) img.Enabled = p.Z > 0f;
    }

    public bool Enable() => Enabled && GameObject.ActiveInHierarchy;

    public GameObject GetObj() => GameObject;
}
