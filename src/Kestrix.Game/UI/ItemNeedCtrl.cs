namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;

/// <summary>
/// The gate on a weapon button: the button works only once the player owns the skill's item, and
/// until then its ad badge shows. It opens as soon as the item is announced, without a reload.
/// </summary>
public sealed class ItemNeedCtrl : Component, IEvtHandle
{
    public const string AdBadgeName = "AD_Btn";

    public string itemId = "";
    public Text? skillName;
    private Transform? ad_btn;

    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        // a bag loaded before this started: its scene start has been announced already
        if (PlayerBag.instance is not null) Init();
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    public bool Wants(VeskMsg msg) => msg.name is Evts.MsgStr_SceneInited or Evts.MsgStr_Bag_ItemGeted;

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name == Evts.MsgStr_SceneInited) Init();
        else if (msg.name == Evts.MsgStr_Bag_ItemGeted && msg.dataObj is Item item && item.id == itemId)
        {
            Init();
            Debug.Log("unlock: weapon button " + GameObject.Name + " opened by item " + itemId);
        }
    }

    public void Init()
    {
        // its own button even while its row is closed, else one of its active children
        var button = GetComponent<Button>() ?? GetComponentInChildren<Button>(false);
        bool owned = !string.IsNullOrEmpty(itemId) && PlayerBag.instance is { } bag && bag.Has(itemId);
        if (button is not null) button.interactable = owned;
        ad_btn ??= FindDirectChild(AdBadgeName);
        ad_btn?.GameObject.SetActive(button is not null && !button.interactable);
        if (skillName is not null)
        {
            var book = PlayerBag.instance?.handbook;
            skillName.text = book is not null && book.TryGetValue(itemId, out var entry)
                ? (LocalizationManager.GetInstance is { isUse: true } ? LocalizationManager.Text(itemId) : entry.name)
                : "";
        }
    }

    private Transform? FindDirectChild(string name)
    {
        foreach (var child in Transform.Children)
            if (child.GameObject.Name == name) return child;
        return null;
    }
}
