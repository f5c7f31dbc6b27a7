/*
 * Listens on the event bus for successful shots of one skill, turns the interval each message
 * carries into an end time, and lets Update shrink the image's fill until that time passes.
 */
namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>The radial cool-down over one weapon button: it sweeps away over the weapon's shot interval after each shot.</summary>
public sealed class SkillCDCtrl : Component, IEvtHandle
{
    public int skillId;
    public Image? CD_img;
    private float currTime;
    private float endTime;
    private float cd;

    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        CD_img?.GameObject.SetActive(false);
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    public bool Wants(VeskMsg msg) => msg.name == Evts.MsgStr_Shot_Suc && msg.intP1 == skillId;

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name != Evts.MsgStr_Shot_Suc || msg.intP1 != skillId || CD_img is null) return;
        if (currTime < endTime) return; // a shot during a running sweep changes nothing
        CD_img.GameObject.SetActive(true);
        // Set afresh from the game clock, because Update goes on adding frame time to it between
        // sweeps.
        currTime = (float)Time.GameTime;
        endTime = (float)Time.GameTime + msg.floatP1;
        cd = msg.floatP1;
    }

    protected override void Update()
    {
        if (CD_img is null) return;
        currTime += Time.DeltaTime;
        // A zero interval ends here, so the division below never meets a zero cd. With cd 2 and
        // 0.5 elapsed, the fill is 1.5 / 2 = 0.75.
        if (endTime <= currTime)
        {
            CD_img.fillAmount = 0f;
            if (CD_img.GameObject.ActiveSelf) CD_img.GameObject.SetActive(false);
        }
        else CD_img.fillAmount = (endTime - currTime) / cd;
    }
}
