/*
 * Keeps the piloted fighters by type name and publishes itself through the static instantiate.
 * Show sets currFighter and isFighterModel, which other components read to find the fighter in
 * flight. A reborn message starts the Reborn coroutine, which holds the fighter in die during the
 * wait; whichever of Show and Reborn removes it from that list calls Back, so one stay there
 * brings one return.
 */
namespace Kestrix.Game.Fighter;

using System.Collections;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;

/// <summary>Owns the three piloted fighters, shows the one flown, and brings a crashed one back after 2 s.</summary>
public sealed class FighterManager : Component, IEvtHandle
{
    public const float RebornSeconds = 2f;

    public static FighterManager? instantiate;

    public readonly Dictionary<string, IFighterCtrlBase> fighters = new();
    public readonly List<IFighterCtrlBase> die = new();
    public bool isFighterModel;
    public IFighterCtrlBase? currFighter;

    protected override void Awake()
    {
        instantiate = this;
        // The key is the runtime type name, such as "FighterCtrlG3"; a second fighter of the same
        // type is ignored.
        foreach (var f in GetComponentsInChildren<IFighterCtrlBase>(true))
            fighters.TryAdd(f.GetType().Name, f);
    }

    protected override void OnDestroy()
    {
        // A later manager may have taken the static over, and destroying this one must not clear
        // it.
        if (ReferenceEquals(instantiate, this)) instantiate = null;
    }

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public IFighterCtrlBase? GetFighter(string key) => fighters.TryGetValue(key, out var f) ? f : null;

    public void Show(IFighterCtrlBase? icb, bool show)
    {
        if (icb is null) return;
        icb.GameObject.SetActive(show);
        isFighterModel = show;
        if (show)
        {
            currFighter = icb;
            // Showing a fighter that is still waiting brings it back at once, without the rest of
            // the delay.
            if (die.Remove(icb)) icb.Back(true);
        }
        else currFighter = null;
    }

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name == Evts.MagStr_Ship_Reborn && msg.data is not null) StartCoroutine(Reborn(msg.data));
    }

    public bool Wants(VeskMsg msg) => msg.name == Evts.MagStr_Ship_Reborn;

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    private IEnumerator Reborn(GameObject go)
    {
        var f = go.GetComponent<IFighterCtrlBase>();
        if (f is not null && !die.Contains(f)) die.Add(f);
        yield return new WaitForSeconds(RebornSeconds);
        go.GetComponent<GunShipCtrl>()?.ResetCtrl();
        // the reset revives the object; only the fighter being flown may be seen
        bool flown = f is not null && ReferenceEquals(f, currFighter) && isFighterModel;
        if (!flown) go.SetActive(false);
        // Remove returns false when Show already brought the fighter back during the wait, so the
        // coroutine ends here.
        if (f is null || !die.Remove(f)) yield break;
        if (ReferenceEquals(f, currFighter))
        {
            f.Back(true);
            go.SetActive(isFighterModel);
        }
        else f.Back(false);
    }
}
