namespace Kestrix.Game.UI;

using System.Globalization;
using System.Text;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Defs;
using Kestrix.Game.States;

/// <summary>
/// The battle's result: opens by itself when a fleet is gone, and from the Reset button at any
/// time (then it shows the battle so far). Play Again rebuilds the same fleets at the same fire
/// through the lab's reset path; Lab opens the lab; Keep Watching (or Esc) closes it.
/// </summary>
public sealed class DigResultCtrl : Component
{
    public Text? title;
    public Text? outcome;
    /// <summary>Ships lost: the kinds, blue's and red's numbers, as three columns.</summary>
    public Text? lostKinds, lostBlue, lostRed;
    public Text? killsText;
    public Text? streakText;
    public BattleTally? tally;
    public UICtrl_R? hud;
    /// <summary>The panel itself; this component sits on its always-active canvas so it can open it.</summary>
    public GameObject? dialog;

    public static DigResultCtrl? instance;

    private static readonly string[] KindKeys = ["ShipTitle_FS", "ShipTitle_B", "ShipTitle_M", "ShipTitle_S", "战机"];

    public bool IsOpen => dialog is { ActiveSelf: true };

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (tally is not null) tally.Ended += OnEnded;
    }

    private void OnEnded(int winner)
    {
        // the result waits for the battle screen: a fleet emptied in a dialog or the fighter shows it on return
        pending = true;
    }

    private bool pending;
    private int shownChanges = -1, shownSecond = -1;

    protected override void Update()
    {
        if (IsOpen)
        {
            if (Input.GetKeyDown(KeyCode.Escape) && UIInput.FocusedField is null) KeepWatching();
            // the figures of a running battle keep counting: written again when they or the clock's second change
            else if (tally is not null && (tally.Changes != shownChanges || (int)tally.Seconds != shownSecond)) Fill();
            return;
        }
        // a fleet emptied while a dialog, the fighter or the editor was up shows on the return
        if (pending && FsmMgr.instance?.fsm?.currStatus == FsmEnumStatus.WarStatus)
        {
            pending = false;
            Open();
        }
    }

    public void Open()
    {
        Fill();
        dialog?.SetActive(true);
        Debug.Log(tally is { Over: true } ? "result: shown" : "result: shown mid-battle");
    }

    public void Fill()
    {
        if (tally is null) return;
        shownChanges = tally.Changes;
        shownSecond = (int)tally.Seconds;
        bool over = tally.Over;
        if (title is not null) title.text = LocalizationManager.Text(over ? "战斗结果" : "战况");
        if (outcome is not null)
        {
            string who = !over ? LocalizationManager.Text("战斗进行中")
                : tally.Winner == GunShipCtrl.Force1 ? LocalizationManager.Text("蓝方舰队获胜")
                : tally.Winner == GunShipCtrl.Force2 ? LocalizationManager.Text("红方舰队获胜")
                : LocalizationManager.Text("两败俱伤");
            outcome.text = who + "   " + string.Format(CultureInfo.InvariantCulture, LocalizationManager.Text("战斗时长 {0}"), Clock(tally.Seconds));
        }
        var (kinds, blue, red) = LostColumns(tally);
        if (lostKinds is not null) lostKinds.text = kinds;
        if (lostBlue is not null) lostBlue.text = blue;
        if (lostRed is not null) lostRed.text = red;
        if (killsText is not null) killsText.text = KillsLine(tally);
        if (streakText is not null) streakText.text = string.Format(CultureInfo.InvariantCulture, LocalizationManager.Text("最长连杀 {0}"), tally.LongestStreak);
    }

    /// <summary>m:ss, or h:mm:ss past an hour.</summary>
    public static string Clock(float seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        return t.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", (int)t.TotalHours, t.Minutes, t.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", t.Minutes, t.Seconds);
    }

    /// <summary>Ships lost as three columns of lines: a header, one line a kind that lost any, the totals.</summary>
    public static (string kinds, string blue, string red) LostColumns(BattleTally t)
    {
        var k = new StringBuilder(LocalizationManager.Text("损失"));
        var b = new StringBuilder(LocalizationManager.Text("蓝方"));
        var r = new StringBuilder(LocalizationManager.Text("红方"));
        for (int i = 0; i < BattleTally.Kinds.Length; i++)
        {
            var kind = BattleTally.Kinds[i];
            int nb = t.Lost(1, kind), nr = t.Lost(2, kind);
            if (nb == 0 && nr == 0) continue;
            k.Append('\n').Append(LocalizationManager.Text(KindKeys[i]));
            b.Append('\n').Append(nb.ToString(CultureInfo.InvariantCulture));
            r.Append('\n').Append(nr.ToString(CultureInfo.InvariantCulture));
        }
        k.Append('\n').Append(LocalizationManager.Text("合计"));
        b.Append('\n').Append(t.LostOf(1).ToString(CultureInfo.InvariantCulture));
        r.Append('\n').Append(t.LostOf(2).ToString(CultureInfo.InvariantCulture));
        return (k.ToString(), b.ToString(), r.ToString());
    }

    public static string KillsLine(BattleTally t)
    {
        var list = t.KillsBySkill;
        var sb = new StringBuilder(LocalizationManager.Text("你的击杀")).Append(": ");
        if (list.Count == 0) return sb.Append(LocalizationManager.Text("无")).ToString();
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(" · ");
            string name = LocalizationManager.Text(SkillDefs.Get(list[i].skill)?.NameKey ?? "其他");
            sb.Append(name).Append(' ').Append(list[i].kills.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public void KeepWatching()
    {
        dialog?.SetActive(false);
        Debug.Log("result: keep watching");
    }

    public void OpenLab()
    {
        dialog?.SetActive(false);
        hud?.OnClickLabSettings(null);
    }

    /// <summary>The same fleets at the same fire, through the lab's reset path.</summary>
    public void PlayAgain()
    {
        dialog?.SetActive(false);
        int main = tally?.BuiltMain ?? 0, fire = tally?.BuiltFire ?? 0;
        // a battle built from the lab's values is built from them again; the default one needs nothing
        if (main > 0)
        {
            Prefs.SetInt(DigLabCtrl.MShipCountKey, main);
            Prefs.SetInt(DigLabCtrl.AutoFireKey, fire);
            Prefs.SetInt(DigLabCtrl.OnKey, 1);
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "result: play again ({0} main ships a side, fire {1})", main, fire));
        Time.TimeScale = 1f;
        var bus = EventBus.instance;
        bus?.broadcast(new VeskMsg(Evts.MsgSTr_UI_DoorStart));
        bus?.broadcast(new VeskMsg(Evts.MsgStr_SceneReset, 0, 0, 0));
    }
}
