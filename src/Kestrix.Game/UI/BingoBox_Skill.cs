namespace Kestrix.Game.UI;

using System.Globalization;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Content;
using Kestrix.Game.Core;
using Kestrix.Game.Data;

/// <summary>
/// The random-unlock skill panel: a board of every item's icon, one row per category (owned ones
/// bright, the rest dimmed), the random-unlock button with the cool-down on its label, and cancel.
/// Its buttons only raise events; the skill-pick state decides what they do.
/// </summary>
public sealed class BingoBox_Skill : Component, IEvtHandle
{
    public delegate void OnCannelEvt(BingoBox_Skill box);
    public delegate void OnADEvt(BingoBox_Skill box);

    /// <summary>Room from one icon of a row to the next, in the row's units.</summary>
    public const float IconStep = 90f;
    /// <summary>
    /// An item not owned keeps this share of its red, green and blue: dimmed, and still readable
    /// on the dark panel (taking a fixed amount off left the pale and dark icons black on black).
    /// </summary>
    public const float NotOwnedShade = 0.6f;
    public const string UnlockKey = "随机解锁";
    public const string CoolDownKey = "冷却中 {0}";
    /// <summary>The unlock button's label once every item is owned.</summary>
    public const string AllOwnedKey = "已全部解锁";

    public event OnCannelEvt? cannelBtn;
    public event OnADEvt? adBtn;
    public GameObject? btnAni;
    public Button? unlockBtn;
    public Text? unlickBtnText;
    /// <summary>Entry c - 1 is the icon template of category c's row.</summary>
    public VectorIcon?[] ItemSrc = Array.Empty<VectorIcon?>();
    private bool initImged;
    private List<VectorIcon> itemIconList;
    private readonly UnlockClock clock = new();
    private int shownLeft = -1;
    private bool shownAllOwned;

    public BingoBox_Skill() => itemIconList = new List<VectorIcon>();

    /// <summary>The icons now on the board, in the order they were placed.</summary>
    public IReadOnlyList<VectorIcon> Icons => itemIconList;

    public bool InitImged => initImged;

    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        clock.Attach(GameObject.Scene);
        Show(false);
    }

    /// <summary>Seconds left of the unlock's cool-down, counted from its end.</summary>
    public int SecondsLeft => clock.SecondsLeft;

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    public bool Wants(VeskMsg msg) => msg.name is Evts.MsgStr_UI_AdTipes_CD or Evts.MsgStr_UI_ShowRewardAdTipes or Evts.MsgStr_UI_NoAdTipes;

    public void OnEvt(VeskMsg msg)
    {
        if (clock.Hear(msg)) RefreshLabel(force: true);
    }

    // the label follows the end time, also between the ticker's messages and after a stall
    protected override void Update() => RefreshLabel(force: false);

    private void RefreshLabel(bool force)
    {
        int left = clock.SecondsLeft;
        bool all = PlayerBag.instance is { } bag && left <= 0 && bag.HasAll();
        if (!force && left == shownLeft && all == shownAllOwned) return;
        shownLeft = left;
        shownAllOwned = all;
        SetUnlockLabel(unlockBtn, unlickBtnText, left, all);
    }

    /// <summary>The random-unlock button as the cool-down stands: usable with its name, or locked with the time left, or done when nothing is left to win.</summary>
    public static void SetUnlockLabel(Button? button, Text? label, int secondsLeft, bool allOwned = false)
    {
        bool ready = secondsLeft <= 0 && !allOwned;
        if (button is not null) button.interactable = ready;
        if (label is not null) label.text = allOwned ? LocalizationManager.Text(AllOwnedKey) : UnlockLabel(secondsLeft);
    }

    /// <summary>"随机解锁" with no time left, else "冷却中 mm:ss" (minutes of the hour: whole hours are not shown).</summary>
    public static string UnlockLabel(int secondsLeft)
    {
        if (secondsLeft <= 0) return LocalizationManager.Text(UnlockKey);
        string time = TimeSpan.FromSeconds(secondsLeft).ToString(@"mm\:ss", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, LocalizationManager.Text(CoolDownKey), time);
    }

    public void Show(bool isShow)
    {
        GameObject.SetActive(isShow);
        if (!isShow)
        {
            StopAllCoroutines();
            return;
        }
        // in the language of the moment, also before the first cool-down message
        RefreshLabel(force: true);
        tryInitImg();
    }

    /// <summary>Raises the unlock, unless the cool-down runs: a key or a click in the frame of a restart finds it locked.</summary>
    public void OnADBtn()
    {
        if (clock.SecondsLeft > 0) return;
        adBtn?.Invoke(this);
    }

    public void OnCannelBtn() => cannelBtn?.Invoke(this);

    /// <summary>How many handlers each button has; the state subscribes on entry and removes on leaving.</summary>
    public (int ad, int cannel) Subscribers => (adBtn?.GetInvocationList().Length ?? 0, cannelBtn?.GetInvocationList().Length ?? 0);

    /// <summary>Lays out one icon per handbook item in the row of its category, dimming those not owned.</summary>
    public void tryInitImg()
    {
        if (initImged)
        {
            foreach (var icon in itemIconList)
                if (icon is not null && !icon.IsDestroyed) Destroy(icon.GameObject);
            itemIconList = new List<VectorIcon>();
        }
        var perRow = new int[ItemSrc.Length];
        var bag = PlayerBag.instance;
        if (bag is not null)
        {
            foreach (var (id, _) in bag.handbook)
            {
                if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) continue;
                int c = n / 10000;
                if (c < 1 || c > ItemSrc.Length || ItemSrc[c - 1] is not { IsDestroyed: false } src) continue;
                var clone = Instantiate(src.GameObject, src.Transform.Parent);
                clone.SetActive(true);
                var icon = clone.GetComponent<VectorIcon>()!;
                ItemIcons.Apply(icon, id);
                itemIconList.Add(icon);
                var p = src.Transform.LocalPosition;
                clone.Transform.LocalPosition = new Vector3(p.X + perRow[c - 1] * IconStep, p.Y, 0f);
                bool owned = bag.Has(id);
                if (!owned)
                {
                    icon.color = Shaded(icon.color);
                    foreach (var layer in ItemIcons.Layers(icon)) layer.color = Shaded(layer.color);
                }
                // the padlock of the template, on the icons still to win
                clone.Transform.Find("Lock")?.GameObject.SetActive(!owned);
                clone.Name = "Item" + id;
                perRow[c - 1]++;
            }
        }
        for (int r = 0; r < perRow.Length; r++) FitRow(ItemSrc[r], perRow[r]);
        initImged = true;
    }

    /// <summary>The colour of an icon whose item is not owned.</summary>
    public static Color Shaded(Color k) => new(k.r * NotOwnedShade, k.g * NotOwnedShade, k.b * NotOwnedShade, k.a);

    /// <summary>A row longer than its room is shrunk as a whole, so every icon stays on the panel.</summary>
    private static void FitRow(VectorIcon? src, int count)
    {
        if (src is null || src.IsDestroyed || count == 0 || src.Transform.Parent?.GetComponent<RectTransform>() is not { } row) return;
        float need = src.Transform.LocalPosition.X + (count - 0.5f) * IconStep;
        float k = need > row.rect.width && need > 0f ? row.rect.width / need : 1f;
        row.Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
