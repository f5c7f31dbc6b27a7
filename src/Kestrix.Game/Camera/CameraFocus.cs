namespace Kestrix.Game.Camera;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;

/// <summary>
/// Desktop camera comfort on top of the orbit rig: F or a double-click puts the camera on the ship
/// under the pointer and follows it (until Esc, a click on empty space or the ship's death); the
/// wheel zooms toward the pointer; a middle-button drag pans; Home glides back to the start.
/// The rig orbits and zooms about a pivot of its own, which starts on the battle centre; moving the
/// pivot moves the camera with it, so the orbit's angles and distance never jump.
/// </summary>
public sealed class CameraFocus : Component, IEvtHandle
{
    public const string PivotName = "CameraPivot";
    /// <summary>Two presses closer than this (real seconds) are a double-click.</summary>
    public const double DoubleClickSeconds = 0.35;
    /// <summary>A press that moves less than this many pixels is a click, not a drag.</summary>
    public const float ClickSlopPixels = 6f;
    /// <summary>How near (pixels) to a ship on screen the pointer must be to pick it.</summary>
    public const float PickPixels = 28f;
    /// <summary>Real seconds of a glide to a new pivot, distance or pose.</summary>
    public const float GlideSeconds = 0.5f;
    /// <summary>Share of the view's half-width and half-height the framed battle may fill.</summary>
    public const float FrameFill = 0.9f;
    /// <summary>The zoom-out limit stays this far beyond the framing distance, so the player can still back off.</summary>
    public const float ZoomOutRoom = 1.3f;

    public MainCameraCtrl? ctrl;
    /// <summary>The distance the camera keeps from a followed ship.</summary>
    public float followDistance = 160f;

    /// <summary>The ship being followed, if any.</summary>
    public GunShipCtrl? Following { get; private set; }
    public GameObject? Pivot { get; private set; }

    private GameObject? home;
    private CamViewRotateTarget? rotate;
    private CamViewZoom? zoom;
    private bool adopted;
    private bool framed;
    private bool startTaken;
    private float startYaw, startPitch, startDistance;

    // a glide: pivot from one point to the goal (or the followed ship), distance to a goal
    private Vector3 glideFrom;
    private Vector3? glideTo;
    private float glideT = 1f;
    private float distFrom, distTo;
    private float distT = 1f;

    private double lastPressTime = double.NegativeInfinity;
    private Vector2 lastPressPos, pressPos, lastMouse;
    private double pressTime;
    private bool middleDrag;

    public static CameraFocus? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        ctrl ??= GetComponent<MainCameraCtrl>();
        rotate = GetComponent<CamViewRotateTarget>();
        zoom = GetComponent<CamViewZoom>();
        EventBus.instance?.AddEvtListener(this);
    }

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_Common_TouchDisable:
                Unfollow();
                break;
            case Evts.MsgStr_Common_Reset2NewBG:
                // the rig jumped to a new preset about the centre: the pivot goes with it
                if (Pivot is not null && home is not null) Pivot.Transform.Position = home.Transform.Position;
                glideT = distT = 1f;
                startTaken = false;
                framed = false;
                break;
        }
    }

    public bool Enable() => Enabled;
    public GameObject GetObj() => GameObject;

    /// <summary>Whether Esc belongs to the camera this frame (it ends a follow).</summary>
    public bool WantsEscape => Following is not null;

    private bool Adopt()
    {
        if (adopted) return true;
        if (ctrl is null || !ctrl.inited || ctrl.target is null || rotate is null) return false;
        home = ctrl.target;
        Pivot = new GameObject(PivotName, GameObject.Scene);
        Pivot.Transform.Position = home.Transform.Position;
        ctrl.target = Pivot;
        rotate.target = Pivot;
        if (zoom is not null)
        {
            zoom.target = Pivot;
            zoom.zoomed = OnZoomed;
        }
        adopted = true;
        return true;
    }

    private void TakeStart()
    {
        if (startTaken || rotate is null || Pivot is null) return;
        startYaw = rotate.x;
        startPitch = rotate.y;
        startDistance = Distance();
        startTaken = true;
    }

    private float Distance() => Pivot is null ? 0f : Vector3.Distance(Transform.Position, Pivot.Transform.Position);

    /// <summary>Puts the camera on a ship and follows it.</summary>
    public void Focus(GunShipCtrl ship)
    {
        if (!Adopt() || Pivot is null) return;
        Following = ship;
        glideFrom = Pivot.Transform.Position;
        glideTo = null;
        glideT = 0f;
        GlideDistance(followDistance);
        Debug.Log($"camera: follow {ship.GameObject.Name} force {ship.force}");
    }

    /// <summary>Stops following; the camera stays where it is.</summary>
    public void Unfollow()
    {
        if (Following is null) return;
        Debug.Log($"camera: follow ended ({Following.GameObject.Name})");
        Following = null;
        glideT = distT = 1f;
    }

    /// <summary>Back to the start: the centre, the start angles and the start distance.</summary>
    public void Home()
    {
        if (!Adopt() || Pivot is null || home is null || rotate is null) return;
        TakeStart();
        Unfollow();
        glideFrom = Pivot.Transform.Position;
        glideTo = home.Transform.Position;
        glideT = 0f;
        // the nearest turn to the start yaw, so the camera does not spin the long way round
        rotate.x = startYaw + 360f * MathF.Round((rotate.x - startYaw) / 360f);
        rotate.y = startPitch;
        GlideDistance(startDistance);
        Debug.Log("camera: home");
    }

    private void GlideDistance(float to)
    {
        distFrom = Distance();
        distTo = zoom is null ? to : Math.Clamp(to, zoom.scrolMinDis + 1f, zoom.scrolMaxDis - 1f);
        distT = 0f;
    }

    /// <summary>Moves the pivot and the camera together, so the orbit's angles and distance stay.</summary>
    private void MovePivot(Vector3 to)
    {
        if (Pivot is null) return;
        var delta = to - Pivot.Transform.Position;
        if (delta == Vector3.Zero) return;
        Pivot.Transform.Position = to;
        Transform.Position += delta;
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);

    protected override void Update()
    {
        if (!Adopt()) return;
        if (!framed) FrameBattle();
        TakeStart();
        if (ctrl is null || !ctrl.canCtrl || !ctrl.Enabled) return;
        HandleInput();
    }

    // After every Update: a followed ship has made this frame's move, so the camera does not trail it.
    protected override void LateUpdate()
    {
        if (!adopted || ctrl is null || !ctrl.canCtrl || !ctrl.Enabled) return;
        Glide();
    }

    private void Glide()
    {
        if (Pivot is null) return;
        float dt = Time.UnscaledDeltaTime;
        if (Following is { } ship && !ship.GameObject.ActiveInHierarchy)
        {
            Debug.Log($"camera: follow ended ({ship.GameObject.Name} is gone)");
            Following = null;
        }
        if (Following is { } f)
        {
            glideT = MathF.Min(1f, glideT + dt / GlideSeconds);
            MovePivot(Vector3.Lerp(glideFrom, f.Transform.Position, Ease(glideT)));
        }
        else if (glideT < 1f && glideTo is { } to)
        {
            glideT = MathF.Min(1f, glideT + dt / GlideSeconds);
            MovePivot(Vector3.Lerp(glideFrom, to, Ease(glideT)));
        }
        if (distT < 1f)
        {
            distT = MathF.Min(1f, distT + dt / GlideSeconds);
            float d = distFrom + (distTo - distFrom) * Ease(distT);
            var p = Pivot.Transform.Position;
            var back = Transform.Position - p;
            float len = back.Length();
            if (len > 1e-4f) Transform.Position = p + back / len * d;
        }
    }

    private void HandleInput()
    {
        var mouse = Input.MousePosition;
        var delta = mouse - lastMouse;
        lastMouse = mouse;
        if (UIInput.FocusedField is not null || UI.PauseMenu.TakesKeys) return;

        if (UI.KeyTable.Unfollow.Down() && Following is not null) Unfollow();
        if (UI.KeyTable.CameraHome.Down()) Home();
        if (UI.KeyTable.Focus.Down() && !UIInput.IsPointerOverUI() && PickShip(mouse) is { } picked) Focus(picked);

        // middle-button drag pans the pivot in the view plane; the point under the pointer stays under it
        if (Input.GetMouseButtonDown(2) && !UIInput.IsPointerOverUI()) middleDrag = true;
        if (!Input.GetMouseButton(2)) middleDrag = false;
        if (middleDrag && delta != Vector2.Zero) Pan(delta);

        if (Input.GetMouseButtonDown(0) && !UIInput.IsPointerOverUI())
        {
            double now = Time.RealtimeSinceStartup;
            bool twice = now - lastPressTime < DoubleClickSeconds && Vector2.Distance(mouse, lastPressPos) < ClickSlopPixels;
            lastPressTime = twice ? double.NegativeInfinity : now;
            lastPressPos = mouse;
            pressPos = mouse;
            pressTime = now;
            if (twice && PickShip(mouse) is { } ship) Focus(ship);
        }
        else if (Input.GetMouseButtonUp(0) && Following is not null && !UIInput.IsPointerOverUI()
                 && Time.RealtimeSinceStartup - pressTime < MainCameraCtrl.ShortClickSeconds
                 && Vector2.Distance(mouse, pressPos) < ClickSlopPixels && PickShip(mouse) is null)
        {
            Unfollow(); // a click on empty space lets the ship go
        }
    }

    private void Pan(Vector2 pixels)
    {
        var cam = ctrl?.mCamera;
        if (cam is null || Pivot is null) return;
        Unfollow();
        glideT = 1f;
        float d = Distance();
        float perPixel = 2f * d * MathF.Tan(cam.fieldOfView * MathF.PI / 360f) / MathF.Max(1, cam.pixelHeight);
        // screen y grows upward: dragging up pulls the world up, so the pivot goes down
        MovePivot(Pivot.Transform.Position - (Transform.Right * pixels.X + Transform.Up * pixels.Y) * perPixel);
    }

    /// <summary>After a wheel step: shifts the pivot toward the point under the pointer so that point stays put.</summary>
    private void OnZoomed(float step, float distanceBefore)
    {
        var cam = ctrl?.mCamera;
        if (cam is null || Pivot is null || Following is not null || distanceBefore <= 1e-3f) return;
        glideT = 1f;
        var pivot = Pivot.Transform.Position;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        var fwd = Transform.Forward;
        float along = Vector3.Dot(ray.Direction, fwd);
        if (along <= 1e-4f) return;
        // camera before the step: it moved `step` toward the pivot
        var camBefore = Transform.Position - Vector3.Normalize(pivot - Transform.Position) * step;
        var under = camBefore + ray.Direction * (Vector3.Dot(pivot - camBefore, fwd) / along);
        MovePivot(pivot + (under - pivot) * (step / distanceBefore));
    }

    /// <summary>
    /// The start's view: keeps the direction the rig chose and sets the distance at which every ship's
    /// place (where its fly-in ends) is inside the view, so both fleets show at any fleet size.
    /// </summary>
    public bool FrameBattle()
    {
        var cam = ctrl?.mCamera;
        var registry = BuildingKill.Find(GameObject.Scene);
        if (cam is null || registry is null || Pivot is null || zoom is null) return false;
        if (registry.GetLiveShips(GunShipCtrl.Force1).Count == 0 || registry.GetLiveShips(GunShipCtrl.Force2).Count == 0) return false;
        var pivot = Pivot.Transform.Position;
        var fwd = Transform.Forward;
        var right = Transform.Right;
        var up = Transform.Up;
        float tv = MathF.Tan(cam.fieldOfView * MathF.PI / 360f) * FrameFill;
        float th = tv * MathF.Max(0.1f, cam.aspect);
        float need = zoom.scrolMinDis + 1f;
        for (int force = GunShipCtrl.Force1; force <= GunShipCtrl.Force2; force++)
            foreach (var ship in registry.GetLiveShips(force))
            {
                var place = ship.Transform.Position;
                if (ship.GetComponent<FastMoveFrom>() is { Enabled: true } fly)
                    place = ship.Transform.Parent is { } parent ? parent.TransformPoint(fly.to) : fly.to;
                var c = place - pivot;
                float ahead = Vector3.Dot(c, fwd);
                need = MathF.Max(need, MathF.Abs(Vector3.Dot(c, right)) / th - ahead);
                need = MathF.Max(need, MathF.Abs(Vector3.Dot(c, up)) / tv - ahead);
            }
        zoom.scrolMaxDis = MathF.Max(zoom.scrolMaxDis, need * ZoomOutRoom);
        var back = Transform.Position - pivot;
        if (back.LengthSquared() > 1e-6f) Transform.Position = pivot + Vector3.Normalize(back) * need;
        framed = true;
        startTaken = false;
        Debug.Log($"camera: framed the battle at {need:0} units");
        return true;
    }

    /// <summary>The live ship drawn nearest the screen point, within <see cref="PickPixels"/>.</summary>
    public GunShipCtrl? PickShip(Vector2 screen)
    {
        var cam = ctrl?.mCamera;
        var registry = BuildingKill.Find(GameObject.Scene);
        if (cam is null || registry is null) return null;
        GunShipCtrl? best = null;
        float bestD = PickPixels * MathF.Max(1f, Canvas.UserScale);
        for (int force = 1; force <= 3; force++)
            foreach (var ship in registry.GetLiveShips(force))
            {
                if (!ship.GameObject.ActiveInHierarchy) continue;
                var p = cam.WorldToScreenPoint(ship.Transform.Position);
                if (p.Z <= 0f) continue;
                float d = Vector2.Distance(new Vector2(p.X, p.Y), screen);
                if (d < bestD)
                {
                    bestD = d;
                    best = ship;
                }
            }
        return best;
    }
}
