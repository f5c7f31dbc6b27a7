namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.Content;

/// <summary>One skin in the skin dialog's list: its icon and name, a marker when selected, a badge when not owned.</summary>
public sealed class ItemSkin : Component
{
    public delegate void OnClickEvent(ItemSkin entry);

    public Button? btn;
    public Text? skinName;
    public VectorIcon? skin;
    public Graphic? state;
    public Graphic? nohasImg;
    public OnClickEvent? onClickEvent;
    private string skinId = "";
    private bool has;

    public void Init(string id, string name, bool owned)
    {
        skinId = id;
        has = owned;
        if (skinName is not null) skinName.text = name;
        ItemIcons.Apply(skin, id);
        nohasImg?.GameObject.SetActive(!owned);
    }

    public void SetSelect(string id) => state?.GameObject.SetActive(skinId == id);

    public void Onclick() => onClickEvent?.Invoke(this);

    public string GetId() => skinId;

    public bool Has() => has;
}
