namespace Kestrix.Game.Data;

/// <summary>Kinds of unlockable item. Handbook data only; no code branches on it.</summary>
public enum ItemType
{
    BG = 0,
    Skill = 1,
    ShipForce = 2,
    figtherSkin = 3,
}

/// <summary>
/// Something the player can unlock. The id is a decimal number whose digits carry meaning:
/// backdrops are 10001 + index, the skill panel row is id / 10000, icons live under "T/ItemIcon/{id}".
/// </summary>
[Serializable]
public sealed class Item
{
    public string id = "";
    public ItemType type = ItemType.Skill;
    public string name = "";
    public string desc = "";

    public override string ToString() => id;
}

/// <summary>An item with the player's owned flag, for lists that show both.</summary>
public sealed class ItemData
{
    public bool has;
    public Item item;

    public ItemData(Item item, bool has)
    {
        this.item = item;
        this.has = has;
    }
}
