namespace Kestrix.Game.Editor;

using System.Collections;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Fighter;
using EngineCamera = Kestrix.Engine.Camera;

/// <summary>
/// Places ships of one force where a touch meets the placement plane: the big types one per tap,
/// on release, the small ones streaming out while the finger is held. Dead ships of the type are
/// brought back before new copies are made. One per force, shown only while the editor state lasts.
/// </summary>
public abstract class ShipEditor : Component, IEvtHandle
{
    /// <summary>A ray from the editor camera reaches this far.</summary>
    public const float RayLength = 1000f;
    /// <summary>A placed ship flies in from this far behind its place.</summary>
    public const float FlyInDistance = 1000f;
    /// <summary>While a finger is held, a new small ship at most this often (real seconds).</summary>
    public const float StreamGap = 0.02f;
    /// <summary>The placement mark pops up and shrinks back over two of these, and goes at <see cref="HitShowLife"/>.</summary>
    public const float HitShowTime = 0.5f;
    public const float HitShowLife = 1.1f;

    public ShipType targetShipType = ShipType.S;
    public GunShipCtrl?[] srcObj = new GunShipCtrl?[4];
    public Transform?[] shipContainer = new Transform?[4];
    public BuildingKill? buildingKill;
    public TouchWall? touchWall;
    public Vector3 touchWallPos;
    public EngineCamera? editorCamera;
    public GameObject? hitShowSrc;
    public float st;

    private bool registered;
    // ships placed by the press going on, for the log line at its release
    private int placedInPress;

    /// <summary>Ships placed since the editor was last shown: they join the battle when it is left.</summary>
    public int PlacedSinceShown { get; private set; }
    // the tap that opened the editor may still be down for frames after: it places nothing, not
    // even a stream of small ships, until it has been let go
    private bool openingPress;

    protected override void Start()
    {
        if (touchWall is not null) touchWallPos = touchWall.Transform.LocalPosition;
        Register();
    }

    private void Register()
    {
        if (registered) return;
        var bus = EventBus.instance;
        if (bus is null) return;
        bus.AddEvtListener(this);
        registered = true;
    }

    public virtual void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.ShipEditor_TouchWallOffset:
                if (touchWall is not null) touchWall.Transform.LocalPosition = touchWallPos + new Vector3(0f, 0f, msg.intP1);
                break;
            case Evts.ShipEditor_ChangeShipType:
                targetShipType = (ShipType)msg.intP1;
                Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "editor: type {0} for force {1}", targetShipType, GetCurrForce()));
                break;
            case Evts.ShipEditor_ClearShip:
                ClearShip();
                break;
        }
    }

    public bool Wants(VeskMsg msg) => msg.name is Evts.ShipEditor_TouchWallOffset or Evts.ShipEditor_ChangeShipType or Evts.ShipEditor_ClearShip;

    public virtual bool Enable() => GameObject.ActiveInHierarchy && Enabled;

    public virtual GameObject GetObj() => GameObject;

    /// <summary>The force this editor places ships into.</summary>
    public abstract int GetCurrForce();

    /// <summary>Shows or hides the editor, its camera and plane, on its force's layer.</summary>
    public virtual void Show(bool isShow)
    {
        GameObject.SetActive(isShow);
        int layer = GunShipCtrl.getLayerIdByForce(GetCurrForce());
        GameObject.Layer = layer;
        if (touchWall is not null) touchWall.GameObject.Layer = layer;
        if (isShow)
        {
            openingPress = true;
            PlacedSinceShown = 0;
            Register();
        }
    }

    /// <summary>Takes every live ship of the force out of play, with its explosion.</summary>
    public void ClearShip()
    {
        var reg = buildingKill ?? BuildingKill.Find(GameObject.Scene);
        if (reg is null) return;
        // copied out: each death leaves the live list only when the bus delivers it, but be safe
        int n = 0;
        foreach (var g in reg.GetLiveShips(GetCurrForce()).ToArray())
        {
            if (g is null || g.IsDestroyed || g.Killable is null) continue;
            g.Killable.forceDead(true);
            n++;
        }
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "editor: cleared {0} ships of force {1}", n, GetCurrForce()));
    }

    protected override void Update()
    {
        if (openingPress)
        {
            // its release is seen as the button being up, in the frame of the release or after
            if (!IsTouchMove()) openingPress = false;
            return;
        }
        if (Utils.TouchOnUI()) return;
        float now = (float)Time.RealtimeSinceStartup;
        switch (targetShipType)
        {
            case ShipType.FS:
            case ShipType.B:
                // a tap is never dropped: only the stream is held to its rate
                if (IsTouchUp()) CreateShip();
                break;
            case ShipType.M:
            case ShipType.S:
                if (now - st >= StreamGap)
                {
                    st = now;
                    if (IsTouchMove()) CreateShip();
                }
                break;
        }
        if (placedInPress > 0 && !IsTouchMove()) LogPlaced();
    }

    // one line a press: the window tests and support read what was placed
    private void LogPlaced()
    {
        int f = GetCurrForce();
        var reg = buildingKill ?? BuildingKill.Find(GameObject.Scene);
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "editor: placed {0} {1} for force {2}, {3} alive",
            placedInPress, targetShipType, f, reg?.GetLiveShips(f).Count ?? 0));
        placedInPress = 0;
    }

    /// <summary>Places a ship of the selected type where the touch meets the plane; nothing off the plane.</summary>
    public void CreateShip()
    {
        if (editorCamera is null) return;
        var ray = editorCamera.ScreenPointToRay(GetTouchPos());
        int mask = 1 << GunShipCtrl.getLayerIdByForce(GetCurrForce());
        if (!Physics.Raycast(ray, out var hit, RayLength, mask, QueryTriggerInteraction.Ignore)) return;
        if (hit.collider is null || hit.collider.GetComponent<TouchWall>() is null) return;
        if (CreateShip(targetShipType, hit.point) is null) return;
        placedInPress++;
        PlacedSinceShown++;
        ShowHit(hit.point);
    }

    /// <summary>A dead ship of the type brought back at the point, else a new copy; null for a type the editor cannot place.</summary>
    public GunShipCtrl? CreateShip(ShipType shipType, Vector3 pos)
    {
        int f = GetCurrForce();
        var g = GetFromDead(shipType, f) ?? GetFromSrc(shipType, f);
        g?.ResetCtrl(pos, FlyInDistance);
        return g;
    }

    /// <summary>The first registered ship of this type and force that is dead.</summary>
    public GunShipCtrl? GetFromDead(ShipType shipType, int f)
    {
        var reg = buildingKill ?? BuildingKill.Find(GameObject.Scene);
        if (reg is null) return null;
        var ships = reg.gunShips;
        for (int i = 0; i < ships.Count; i++)
        {
            var g = ships[i];
            if (g.IsDestroyed || g.GameObject.IsDestroyed) continue;
            if (g.shipType == shipType && g.force == f && g.IsDead()) return g;
        }
        return null;
    }

    /// <summary>A new copy of the type's template under its container, registered; null when the editor has none.</summary>
    public virtual GunShipCtrl? GetFromSrc(ShipType shipType, int f)
    {
        int i = (int)shipType;
        if ((uint)i >= (uint)srcObj.Length || (uint)i > (uint)ShipType.S) return null;
        var src = srcObj[i];
        if (src is null) return null;
        var parent = i < shipContainer.Length ? shipContainer[i] : null;
        var copy = Instantiate(src, parent ?? src.Transform.Parent);
        copy.GameObject.Name = string.Format("{0}_{1}", shipType, copy.force);
        // the templates are hidden: the copy wakes here, so that its reset finds its hit points
        copy.GameObject.SetActive(true);
        copy.ResetCtrl();
        var fly = copy.GetComponent<FastMoveFrom>();
        if (fly is not null)
        {
            if (fly.trailRenderer) Destroy(fly.trailRenderer!.GameObject);
            DestroyImmediate(fly);
        }
        (buildingKill ?? BuildingKill.Find(GameObject.Scene))?.AddShip(copy);
        // a saved fleet is placed through the hidden editor of the other fleet too
        var host = GameObject.ActiveInHierarchy ? (Component)this : FleetLoader.Find(GameObject.Scene);
        if (host is { GameObject.ActiveInHierarchy: true }) host.StartCoroutine(TryFigtherAutoCtrlCreate(copy));
        return copy;
    }

    /// <summary>A carrier copied from its template builds its own swarm once it has started.</summary>
    public IEnumerator TryFigtherAutoCtrlCreate(GunShipCtrl g)
    {
        yield return null;
        if (g is null || g.IsDestroyed) yield break;
        if (g.GetComponent<FigtherAutoCtrl>() is not null)
            EventBus.instance?.Send(Evts.ShipEditor_FigtherAutoCtrlCreate, g.GameObject);
    }

    /// <summary>The mark where a ship was placed: pops up, shrinks back, and goes.</summary>
    public void ShowHit(Vector3 point)
    {
        if (hitShowSrc is null) return;
        // under the editor: hidden with it when the editor closes before the mark is gone
        var mark = Instantiate(hitShowSrc, Transform);
        mark.Transform.Position = point;
        var scale = mark.Transform.LocalScale;
        mark.Transform.LocalScale = Vector3.Zero;
        mark.SetActive(true);
        Destroy(mark, HitShowLife);
        Tween.ScaleTo(mark, TweenArgs.Hash("scale", scale, "time", HitShowTime, "isLocal", true, "easeType", "easeInOutBack", "loopType", "pingPong"));
    }

    /// <summary>The left button released in this frame (desktop), or the first touch ended (phone).</summary>
    public static bool IsTouchUp()
    {
        if (Utils.isEditor()) return Input.GetMouseButtonUp(0);
        if (Utils.isPhone()) return Input.TouchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Ended;
        return false;
    }

    /// <summary>The left button held (desktop), or any touch down (phone).</summary>
    public static bool IsTouchMove()
    {
        if (Utils.isEditor()) return Input.GetMouseButton(0);
        if (Utils.isPhone()) return Input.TouchCount > 0;
        return false;
    }

    public static Vector2 GetTouchPos()
    {
        if (Utils.isEditor()) return Input.MousePosition;
        if (Utils.isPhone() && Input.TouchCount > 0) return Input.GetTouch(0).position;
        return Vector2.Zero;
    }
}
