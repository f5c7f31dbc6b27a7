namespace Kestrix.Game.UI;

using System.Collections;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Platform;

/// <summary>
/// A full-screen cover with a gameplay tip. It hides the scene while it is built, opens once the
/// scene is ready, and closes before a reset reloads the scene.
/// </summary>
public sealed class SceneDoor : Component, IEvtHandle
{
    public const float OpenWait = 0.1f;
    public const float ReloadWait = 8f;
    public const float TipInterval = 10f;

    public Text? text;

    /// <summary>The tip to show next; survives reloads so tips keep cycling.</summary>
    public static int tipesIdx;

    /// <summary>Real time since start-up at which <see cref="tipesIdx"/> last moved on.</summary>
    public static float lastTipesUpdateTime;

    public readonly string[] tipes =
    {
        "手指扫过飞船,集中攻击",
        "战机和舰队模式来回切换放技能，是什么体验呢?",
        "300vs300并不是最佳体验，试试增加星舰的数量",
        "你驾驶的战机可以拦截来袭的无人机群",
        "编辑你的舰队，10个旗舰会不会很刺激？",
        "你能驾驶战机跑赢水滴吗?",
        "大和炮能穿透护盾",
        "想爽？放个核弹啊",
        "尝试不同的舰队极端组合，会有不同的惊喜",
    };

    protected override void Awake()
    {
        if (tipesIdx == 0 && lastTipesUpdateTime == 0f && text is not null) text.text = LocalizationManager.Text(tipes[0]);
    }

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_SceneInited:
                StartCoroutine(ShowIEnumerator(false, GetMsg(msg), OpenWait, Opened));
                break;
            case Evts.MsgStr_SceneReset:
                StartCoroutine(ShowIEnumerator(true, GetMsg(msg), ReloadWait, SceneManager.Reload));
                break;
        }
    }

    private static void Opened()
    {
        EventBus.instance?.broadcast(new VeskMsg(Evts.MsgSTr_UI_DoorEnd));
        UmengMgr.SendUmengEvt("SceneDoor.Dismiss");
    }

    /// <summary>The tip for a door movement: the message's own text, else the next of the list.</summary>
    public string GetMsg(VeskMsg message)
    {
        if (tipesIdx > tipes.Length - 1) tipesIdx = 0;
        string txt = string.IsNullOrEmpty(message.dataStr) ? tipes[tipesIdx] : message.dataStr;
        float now = (float)Time.RealtimeSinceStartup;
        if (now - lastTipesUpdateTime > TipInterval)
        {
            tipesIdx++;
            lastTipesUpdateTime = now;
        }
        return txt;
    }

    public IEnumerator ShowIEnumerator(bool isShow, string msg, float time, Action onAnimationEnd)
    {
        if (text is not null) text.text = LocalizationManager.Text(msg);
        Transform.LocalScale = isShow ? Vector3.One : Vector3.Zero;
        yield return new WaitForSeconds(time);
        onAnimationEnd();
    }
}
