namespace Kestrix.Game.Camera;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;

/// <summary>
/// The main camera's per-frame dispatcher. Once the configuration is in, the camera faces the
/// target and turns slowly around it in every frame; what touches and mouse do depends on the fire
/// controller's selected weapon: the camera tool orbits and zooms, a weapon fires.
/// </summary>
public sealed class MainCameraCtrl : Component, IEvtHandle
{
    /// <summary>A press shorter than this (real seconds) is a short click.</summary>
    public const double ShortClickSeconds = 0.2;
    /// <summary>Share of <see cref="speedAround"/> kept as <see cref="speedAroundMin"/>.</summary>
    public const float AroundMinShare = 0.6f;

    // Sent every weapon-mode frame: shared, never changed after sending.
    private static readonly VeskMsg ShortClickMsg = new(Evts.MsgStr_Common_ShortClick, "");
    private static readonly VeskMsg NotShortClickMsg = new(Evts.MsgStr_Common_NotShortClick, "");

    public GameObject? target;
    public CameraMove? container;
    public Camera? mCamera;
    public TouchPoint? touchPoint;
    /// <summary>Drives the automatic turn: its sign is the direction, its size the rate relative to the configured speed.</summary>
    public float speedAround = 0.03f;
    public float[] speedArounds = Array.Empty<float>();
    public float speedAroundMin;
    public ShotER? shotER;
    public float hMax = 2200f;
    public float hMin = -2200f;
    public float speedH = 1500f;
    public float wMax = 4500f;
    public float wMin = -4500f;
    public float speedW = 1500f;
    public bool inited;
    public bool canCtrl = true;
    public CamViewRotateTarget? camRotate;
    public CamViewZoom? camZoom;
    public int gpIdx;
    /// <summary>Real time at which the current press began.</summary>
    public double scSt;
    public Vector3 vp_last;
    public float s_last;

    /// <summary>The configured orbit speed that <see cref="speedAround"/> is measured against.</summary>
    private float aroundBase = 0.03f;

    /// <summary>The automatic turn's rate as a multiple of the standard 0.5 degrees a second; negative turns the other way.</summary>
    public float AroundRate => aroundBase > 0f ? speedAround / aroundBase : 0f;

    protected override void Start()
    {
        camRotate = GetComponent<CamViewRotateTarget>();
        camZoom = GetComponent<CamViewZoom>();
        // References left unset in the scene fall back to the scene's only one.
        mCamera ??= GetComponent<Camera>();
        shotER ??= GameObject.Scene.FindObjectOfType<ShotER>(true);
        touchPoint ??= GameObject.Scene.FindObjectOfType<TouchPoint>(true);
        camRotate?.Init(target);
        camZoom?.Init(target);
        EventBus.instance?.AddEvtListener(this);
    }

    public void Init(CfgTo cfg)
    {
        speedAround = cfg.MainCameraCtrl_Around;
        aroundBase = MathF.Abs(cfg.MainCameraCtrl_Around);
        hMax = cfg.MainCameraCtrl_HMax;
        hMin = cfg.MainCameraCtrl_HMin;
        speedH = cfg.MainCameraCtrl_SpeedH;
        wMax = cfg.MainCameraCtrl_WMax;
        wMin = cfg.MainCameraCtrl_WMin;
        speedW = cfg.MainCameraCtrl_SpeedW;
        speedAroundMin = AroundMinShare * cfg.MainCameraCtrl_Around;
        inited = true;
    }

    /// <summary>Steps the orbit speed to the next preset, wrapping to the first.</summary>
    public void ToNextSpeed()
    {
        if (speedArounds.Length == 0) return;
        if ((uint)gpIdx >= (uint)speedArounds.Length) gpIdx = 0;
        speedAround = speedArounds[gpIdx];
        speedAroundMin = AroundMinShare * speedAround;
        gpIdx++;
        if (gpIdx >= speedArounds.Length) gpIdx = 0;
    }

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_SceneInited:
                if (msg.dataObj is CfgTo cfg) Init(cfg);
                break;
            case Evts.MsgStr_Common_TouchEnable:
                canCtrl = true;
                break;
            case Evts.MsgStr_Common_TouchDisable:
                canCtrl = false;
                break;
        }
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    protected override void Update()
    {
        if (!inited) return;
        if (target is not null) Transform.LookAt(target.Transform.Position);
        if (camRotate is not null)
        {
            float rate = AroundRate;
            camRotate.Horizontal(rate >= 0f, MathF.Abs(rate));
        }
        if (!canCtrl) return;

        switch (ChkModel())
        {
            case TouchType.Weapon:
                OnWeapon();
                break;
            case TouchType.PC_H:
                camRotate?.ViewRotate();
                camZoom?.ViewZoom();
                break;
            case TouchType.PC_W:
                OnCtrlW_PC();
                break;
            case TouchType.Phone_H:
                camRotate?.ViewRotateTouch();
                camZoom?.ViewZoomTouch();
                break;
            case TouchType.Phone_W:
                OnCtrlW_Phone();
                break;
        }
    }

    /// <summary>The input mode; the depth modes are never chosen.</summary>
    public TouchType ChkModel()
    {
        // without a fire controller there is nothing to fire: the camera tool
        int weaponId = shotER is null ? 0 : shotER.weaponId;
        if (weaponId == -1) return TouchType.None;
        if (weaponId != 0) return TouchType.Weapon;
        if (Application.IsMobile && Input.TouchCount > 0) return TouchType.Phone_H;
        if (Application.IsDesktop) return TouchType.PC_H;
        return TouchType.None;
    }

    /// <summary>Whether the press that ended this frame lasted less than 0.2 real seconds.</summary>
    public bool ChkShortClick()
    {
        double now = Time.RealtimeSinceStartup;
        if (Application.IsMobile)
        {
            if (Input.TouchCount == 0) return false;
            var touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Ended) return now - scSt < ShortClickSeconds;
            if (touch.phase == TouchPhase.Began) scSt = now;
            return false;
        }
        if (Application.IsDesktop)
        {
            if (Input.GetMouseButtonDown(0))
            {
                scSt = now;
                return false;
            }
            return Input.GetMouseButtonUp(0) && now - scSt < ShortClickSeconds;
        }
        return false;
    }

    private void OnWeapon()
    {
        if (Utils.TouchOnUI()) return;
        bool isShort = ChkShortClick();
        EventBus.instance?.broadcast(isShort ? ShortClickMsg : NotShortClickMsg);
        shotER?.OnUpdate(isShort);
        touchPoint?.OnUpdate();
    }

    // ---- depth and height of the carrier (no mode selects them) ----

    public void OnCtrlW_PC()
    {
        float axis = Input.GetAxis("Mouse ScrollWheel");
        if (axis == 0f) return;
        scale(axis);
        s_last = axis;
    }

    public void OnCtrlW_Phone()
    {
        if (Input.TouchCount < 2) return;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        float width = MathF.Abs(ToViewport(a.position).X - ToViewport(b.position).X);
        if (b.phase != TouchPhase.Began) scale((width - s_last) * 5f);
        s_last = width;
    }

    public void scale(float s)
    {
        if (container is null) return;
        var local = container.Transform.LocalPosition;
        float z = local.Z;
        if (MathF.Abs(s) > 0.001f)
        {
            z += s > 0f ? speedW : -speedW;
            z = Limit(z, wMin, wMax);
        }
        container.Play(new Vector3(0f, local.Y, z), false);
    }

    public void OnCtrlH_PC()
    {
        var vp = ToViewport(Input.MousePosition);
        if (Input.GetMouseButtonDown(0)) vp_last = vp;
        else if (Input.GetMouseButtonUp(0)) vp_last = Vector3.Zero;
        else if (vp_last.Y != 0f)
        {
            ChangeH(vp_last.Y, vp.Y);
            vp_last = vp;
        }
    }

    public void OnCtrlH_Phone()
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        var vp = ToViewport(touch.position);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                vp_last = vp;
                break;
            case TouchPhase.Moved:
                ChangeH(vp_last.Y, vp.Y);
                vp_last = vp;
                break;
            case TouchPhase.Ended:
                vp_last = Vector3.Zero;
                break;
        }
    }

    public void ChangeH(float lastY, float touchY)
    {
        if (container is null) return;
        var local = container.Transform.LocalPosition;
        float h = local.Y;
        if (MathF.Abs(lastY - touchY) > 0.003f)
        {
            h += lastY < touchY ? -speedH : speedH;
            h = Limit(h, hMin, hMax);
        }
        container.Play(new Vector3(0f, h, local.Z), false);
    }

    private Vector3 ToViewport(Vector2 screen)
    {
        if (mCamera is not null) return mCamera.ScreenToViewportPoint(new Vector3(screen, 0f));
        var size = Input.ScreenSize;
        return new Vector3(size.X > 0 ? screen.X / size.X : 0f, size.Y > 0 ? screen.Y / size.Y : 0f, 0f);
    }

    private static float Limit(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
