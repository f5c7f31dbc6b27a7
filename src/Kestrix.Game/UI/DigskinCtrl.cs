namespace Kestrix.Game.UI;

using System.Globalization;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;

/// <summary>
/// The fighter-skin picker: a row of the group's skins with the selected one's title and
/// description, to-fighter when it is owned, the random unlock (with its cool-down) when it is
/// not, and close. What the buttons do is set by whoever opens it.
/// </summary>
public sealed class DigskinCtrl : Component, IEvtHandle
{
    public delegate void OnClickEvent(ItemSkin entry);
    public delegate void ClickEvent();

    [SerializeField] private ItemSkin? item;
    [SerializeField] private Transform? _parent;
    [SerializeField] private Button? closeBtn;
    [SerializeField] private Button? toFigtherBtn;
    [SerializeField] private Button? adBtn;
    [SerializeField] private Text? adText;
    [SerializeField] private Text? descText;
    [SerializeField] private Text? titleText;
    public OnClickEvent? onSelectEvent;
    public ClickEvent? closeEvent;
    public ClickEvent? toFigtherEvent;
    public ClickEvent? adEvent;
    private List<ItemSkin> list;
    private readonly UnlockClock clock = new();
    private int shownLeft = -1;

    public DigskinCtrl() => list = new List<ItemSkin>();

    /// <summary>The scene builder's wiring of the private parts.</summary>
    public void Wire(ItemSkin template, Transform parent, Button close, Button toFigther, Button ad, Text adLabel, Text desc, Text title)
    {
        item = template;
        _parent = parent;
        closeBtn = close;
        toFigtherBtn = toFigther;
        adBtn = ad;
        adText = adLabel;
        descText = desc;
        titleText = title;
    }

    public IReadOnlyList<ItemSkin> Entries => list;
    public Button? ToFigtherButton => toFigtherBtn;
    public Button? AdButton => adBtn;
    public Text? AdText => adText;
    public Text? TitleText => titleText;
    public Text? DescText => descText;

    /// <summary>Built shown so that it starts with the scene; from then on it follows the cool-down hidden.</summary>
    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        clock.Attach(GameObject.Scene);
        GameObject.SetActive(false);
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    public bool Wants(VeskMsg msg) => msg.name is Evts.MsgStr_UI_AdTipes_CD or Evts.MsgStr_UI_ShowRewardAdTipes or Evts.MsgStr_UI_NoAdTipes;

    public void OnEvt(VeskMsg msg)
    {
        if (clock.Hear(msg)) RefreshAdLabel(force: true);
    }

    // the label follows the end time, also between the ticker's messages and after a stall
    protected override void Update() => RefreshAdLabel(force: false);

    private void RefreshAdLabel(bool force)
    {
        int left = clock.SecondsLeft;
        if (!force && left == shownLeft) return;
        shownLeft = left;
        BingoBox_Skill.SetUnlockLabel(adBtn, adText, left);
    }

    public void Init(List<ItemData> datas)
    {
        var ordered = new List<ItemData>(datas);
        // stable: ids are digit strings of one length
        ordered = ordered.OrderBy(d => d.item.id, StringComparer.Ordinal).ToList();
        foreach (var e in list)
            if (e is not null && !e.IsDestroyed) Destroy(e.GameObject);
        list.Clear();
        if (_parent is not null) _parent.LocalPosition = Vector3.Zero;
        RefreshAdLabel(force: true);
        if (item is null || _parent is null) return;
        foreach (var data in ordered)
        {
            var entry = Instantiate(item.GameObject, _parent).GetComponent<ItemSkin>()!;
            entry.Init(data.item.id, ShownName(data.item), data.has);
            entry.onClickEvent = OnEntryClick;
            // the copy's button calls the copy
            entry.btn?.onClick.RemoveAllListeners();
            entry.btn?.onClick.AddListener(entry.Onclick);
            entry.GameObject.Name = "Skin" + data.item.id;
            entry.GameObject.SetActive(true);
            list.Add(entry);
        }
        _parent.GetComponent<GridLayoutGroup>()?.Arrange();
    }

    private void OnEntryClick(ItemSkin entry)
    {
        onSelectEvent?.Invoke(entry);
        SetSelect(entry.GetId(), entry.Has());
    }

    public void SetSelect(string id, bool has)
    {
        Debug.Log("SetSelect.id=" + id);
        Debug.Log("unlock: skin " + id + (has ? " selected, fly shown" : " selected, locked"));
        foreach (var e in list) e.SetSelect(id);
        toFigtherBtn?.GameObject.SetActive(has);
        adBtn?.GameObject.SetActive(!has);
        var book = PlayerBag.instance?.handbook;
        if (book is not null && book.TryGetValue(id, out var found))
        {
            if (descText is not null) descText.text = ShownDesc(found);
            if (titleText is not null) titleText.text = ShownName(found);
        }
        else
        {
            if (descText is not null) descText.text = "";
            if (titleText is not null) titleText.text = "";
        }
    }

    // Names and descriptions follow the language: the table keys them by the id and "id.desc".
    private static string ShownName(Item i) => LocalizationManager.GetInstance is { isUse: true } ? Localized(i.id, i.name) : i.name;

    private static string ShownDesc(Item i) => LocalizationManager.GetInstance is { isUse: true } ? Localized(i.id + ".desc", i.desc) : i.desc;

    private static string Localized(string key, string fallback)
    {
        var t = LocalizationManager.Text(key);
        return t == key ? fallback : t;
    }

    public void Close()
    {
        Debug.Log("unlock: skin dialog closed");
        closeEvent?.Invoke();
        GameObject.SetActive(false);
    }

    public void ToFigther()
    {
        toFigtherEvent?.Invoke();
        GameObject.SetActive(false);
    }

    public void Ad()
    {
        if (clock.SecondsLeft > 0) return; // locked from the restart on, not from the next tick
        adEvent?.Invoke();
        GameObject.SetActive(false);
    }

    /// <summary>Widens the list container to hold every entry side by side.</summary>
    public void SetDrapArea()
    {
        if (_parent?.GetComponent<RectTransform>() is not { } box) return;
        float width = 0f;
        foreach (var e in list) width += e.GetComponent<RectTransform>()?.rect.width ?? 0f;
        if (list.Count >= 2 && _parent.GetComponent<GridLayoutGroup>() is { } grid) width += grid.spacing.X * (list.Count - 1);
        if (width > box.rect.width) box.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
    }
}
