/*
 * Flies a fighter whose steering has two modes, told apart by DeadZing. Bus messages pass Wants
 * and reach OnEvt, which sets that flag, the global time scale and the camera's smoothing. Update
 * reads the flag each frame: while it is clear the keys and stick steer, while it is set DeadZ
 * does. Both modes end in the same Move.
 */
namespace Kestrix.Game.Fighter;

using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>
/// The water-drop probe of force 3: no skins and no ramming rule; its hit volume grows with its
/// speed level, and a held charge steers it in slow motion at the first live locked ship.
/// </summary>
public class FighterCtrlG3 : IFighterCtrlBase
{
    public const float SlowMotion = 0.618f;

    public CapsuleCollider? capsuleCollider;
    public float srcRadius = 2f;
    public float srcSpeed = 2f;
    public bool DeadZing;

    protected override void Start()
    {
        base.Start();
        if (capsuleCollider is not null) srcRadius = capsuleCollider.radius;
    }

    /// <summary>
    /// The speed passed in is ignored: the fighter goes on at 2 whatever the caller asks.
    /// </summary>
    public override void GoOn(float speed)
    {
        srcSpeed = 2f;
        base.GoOn(2f);
    }

    public override void ChangeSkin() { }

    public override void Skill_Speed(int lv)
    {
        base.Skill_Speed(lv);
        // Scaled from srcRadius, not the current radius, so repeated calls don't compound: with
        // srcRadius 2, level 0 gives 4 and level 1 gives 8.
        if (capsuleCollider is not null) capsuleCollider.radius = srcRadius * (lv + 1) * 2f;
    }

    protected override void Update()
    {
        ForgetGoneName();
        // The target is looked up afresh each frame, so when the first locked ship dies the next
        // live one takes over.
        if (!DeadZing)
        {
            CtrlUpdate_Key();
            CtrlUpdate_JK();
        }
        else if (!DeadZ()) SpeedDown();
        Move(targetSpeed);
        Return2Up();
    }

    protected override void FixedUpdate()
    {
        if (DeadZing) return;
        base.FixedUpdate();
    }

    /// <summary>Turns the probe at the first live locked ship; false when there is none.</summary>
    public bool DeadZ()
    {
        foreach (var s in lockedShip)
        {
            if (s is null || s.IsDead()) continue;
            Transform.LookAt(s.Transform.Position);
            return true;
        }
        return false;
    }

    public override bool Wants(VeskMsg msg) => base.Wants(msg) || msg.name is Evts.MsgStr_UI_F_SpeedUp
        or Evts.MsgStr_UI_F_SpeedDown or Evts.MsgStr_UI_F_DeadZ or Evts.MsgStr_UI_F_DeadZ_End;

    public override void OnEvt(VeskMsg msg)
    {
        base.OnEvt(msg);
        switch (msg.name)
        {
            case Evts.MsgStr_UI_F_SpeedUp:
                Time.TimeScale = SlowMotion;
                SpeedUp();
                break;
            case Evts.MsgStr_UI_F_SpeedDown:
                Time.TimeScale = 1f;
                SpeedDown();
                break;
            case Evts.MsgStr_UI_F_DeadZ:
                DeadZing = true;
                if (figtherCamera is not null) figtherCamera.smooth = srcSpeed / 5f;
                // With no live lock the time scale stays as it was, but DeadZing remains set, so
                // Update still turns at a ship locked later.
                if (DeadZ())
                {
                    SpeedUp();
                    Time.TimeScale = SlowMotion;
                }
                else SpeedDown();
                break;
            case Evts.MsgStr_UI_F_DeadZ_End:
                // Reset even if the charge found no target, since the time scale slows the whole
                // game.
                Time.TimeScale = 1f;
                DeadZing = false;
                if (figtherCamera is not null) figtherCamera.smooth = srcSpeed;
                SpeedDown();
                Try2ClearLockedNoInSrceen();
                break;
        }
    }
}
