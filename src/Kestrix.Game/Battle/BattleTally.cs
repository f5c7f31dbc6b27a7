namespace Kestrix.Game.Battle;

using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.States;

/// <summary>
/// The figures of the running battle for its result: how long it has run (game time), the ships
/// each fleet lost by kind, the player's kills by skill and the player's longest kill streak, and
/// whether a fleet is gone. A kill is the player's when its finger id is 0 or more (as the war
/// log counts them), and it goes to the skill of the player's latest shot. Ships cleared in the
/// ship editor are not losses.
/// </summary>
public sealed class BattleTally : Component, IEvtHandle
{
    /// <summary>Kills closer together than this (real seconds) make one streak, as in the war log.</summary>
    public float streakSeconds = 6f;

    /// <summary>The kinds a result lists, in its order. Shield domes (SS) and summoned weapons (W) are no ships.</summary>
    public static readonly ShipType[] Kinds = [ShipType.FS, ShipType.B, ShipType.M, ShipType.S, ShipType.Fighter];

    private readonly int[,] lost = new int[2, Kinds.Length];
    private readonly Dictionary<int, int> kills = new();
    private int lastSkill = WeaponIds.None;
    private int streak, longest;
    private double lastKill = double.NegativeInfinity;
    private double startTime, endTime = -1;
    private bool armed;

    public static BattleTally? instance;

    /// <summary>Raised once when a fleet is gone (or both): the winning force, 0 for none.</summary>
    public event Action<int>? Ended;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        startTime = Time.GameTime;
        EventBus.instance?.AddEvtListener(this);
    }

    public bool Wants(VeskMsg msg) => msg.name is Evts.MsgStr_Dead or Evts.MsgStr_Shot_Suc or Evts.MsgStr_UI_LiveCountChanged or Evts.MsgStr_ShipCreate or Evts.MsgStr_SetAutoFire;

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_ShipCreate:
                startTime = Time.GameTime;
                BuiltMain = Math.Max(0, msg.intP1);
                break;
            case Evts.MsgStr_SetAutoFire:
                BuiltFire = msg.intP1;
                break;
            case Evts.MsgStr_Shot_Suc:
                lastSkill = msg.intP1;
                break;
            case Evts.MsgStr_Dead:
                OnDead(msg);
                break;
            case Evts.MsgStr_UI_LiveCountChanged:
                OnLiveCount(msg.intP1, msg.intP2);
                break;
        }
    }

    public bool Enable() => Enabled;
    public GameObject GetObj() => GameObject;

    private static bool InEditor => FsmMgr.instance?.fsm?.currStatus == FsmEnumStatus.ShipEditor;

    private void OnDead(VeskMsg msg)
    {
        // after the end the figures stand as the result shows them (a lost carrier's fighters still fall)
        if (Over || InEditor || msg.data?.GetComponent<GunShipCtrl>() is not { } ship) return;
        int kind = Array.IndexOf(Kinds, ship.shipType);
        if (kind < 0) return;
        if (ship.force is GunShipCtrl.Force1 or GunShipCtrl.Force2) lost[ship.force - 1, kind]++;
        Changes++;
        if (msg.intP1 < 0) return;
        kills[lastSkill] = kills.GetValueOrDefault(lastSkill) + 1;
        double now = Time.RealtimeSinceStartup;
        streak = now - lastKill < streakSeconds ? streak + 1 : 1;
        lastKill = now;
        if (streak > longest) longest = streak;
    }

    private void OnLiveCount(int blue, int red)
    {
        if (blue > 0 && red > 0)
        {
            // both fleets are in (again, after the editor brought one back): the next end counts
            if (!armed) endTime = -1;
            armed = true;
            return;
        }
        if (!armed || InEditor) return;
        armed = false;
        endTime = Time.GameTime;
        Changes++;
        int winner = blue > 0 ? GunShipCtrl.Force1 : red > 0 ? GunShipCtrl.Force2 : 0;
        Winner = winner;
        Debug.Log($"result: battle over after {Seconds:0.0} s, winner {winner}, lost {LostOf(1)} blue and {LostOf(2)} red, player kills {PlayerKills}, longest streak {longest}");
        Ended?.Invoke(winner);
    }

    /// <summary>The main ships a side the fleets were built with (0: the configuration's own) and the fire level.</summary>
    public int BuiltMain { get; private set; }
    public int BuiltFire { get; private set; }

    /// <summary>Counts every change of the figures (a loss, a kill, the end), so a screen redraws only then.</summary>
    public int Changes { get; private set; }

    /// <summary>Whether a fleet is gone and no ship has come back since.</summary>
    public bool Over => endTime >= 0;
    /// <summary>The force left when the battle ended, 0 when neither (only meaningful when <see cref="Over"/>).</summary>
    public int Winner { get; private set; }
    /// <summary>Game seconds from the fleets' creation to the end, or to now while it runs.</summary>
    public float Seconds => (float)((Over ? endTime : Time.GameTime) - startTime);
    public int Lost(int force, ShipType kind)
    {
        int k = Array.IndexOf(Kinds, kind);
        return force is 1 or 2 && k >= 0 ? lost[force - 1, k] : 0;
    }
    public int LostOf(int force)
    {
        if (force is not (1 or 2)) return 0;
        int n = 0;
        for (int k = 0; k < Kinds.Length; k++) n += lost[force - 1, k];
        return n;
    }
    /// <summary>The player's kills by the skill (weapon id) of the shot before them, most first.</summary>
    public IReadOnlyList<(int skill, int kills)> KillsBySkill
        => kills.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).Select(kv => (kv.Key, kv.Value)).ToList();
    public int PlayerKills => kills.Values.Sum();
    public int LongestStreak => longest;
}
