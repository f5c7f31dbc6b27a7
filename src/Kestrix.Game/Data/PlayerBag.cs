namespace Kestrix.Game.Data;

using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>
/// What exists (the handbook), what the player has won (the bag, saved after every gain) and what
/// the configuration gives away (the gift bag); picks the next item to grant.
/// </summary>
public sealed class PlayerBag : Component
{
    public const string SaveKey = "save";
    /// <summary>Where a saved bag that cannot be read is kept, so a bad read never loses it.</summary>
    public const string CorruptSaveKey = "save.corrupt";
    public const string HandbookPath = "Data/handbook";

    public Dictionary<string, Item> handbook = new();
    public Dictionary<string, Item> bag = new();
    public Dictionary<string, Item> giftBag = new();
    public string[] itemBingGoIdsSort = Array.Empty<string>();
    public static PlayerBag? instance;
    public string giftUrl = "";

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Init(CfgTo? cfg)
    {
        Load(cfg);
        itemBingGoIdsSort = cfg?.bingoIds ?? Array.Empty<string>();
        // such an id is passed over when granting; say so once, not at every grant
        foreach (var id in itemBingGoIdsSort)
            if (!handbook.ContainsKey(id)) Debug.LogWarning("unlock order: item " + id + " is not in the handbook and is skipped");
        instance = this;
    }

    public void Load(CfgTo? cfg)
    {
        bag = ReadSave();
        giftBag = cfg?.bag?.ToDictionary() ?? new Dictionary<string, Item>();
        handbook = ReadHandbook();
    }

    private static Dictionary<string, Item> ReadSave()
    {
        string text = Prefs.GetString(SaveKey, "{}");
        try
        {
            return ParseMap(text);
        }
        catch (Exception e)
        {
            // Keep the unreadable text aside and leave "save" alone: only a real gain rewrites it.
            Prefs.SetString(CorruptSaveKey, text);
            Prefs.Save();
            Debug.LogWarning("saved bag unreadable, kept under \"" + CorruptSaveKey + "\": " + e.Message);
            return new Dictionary<string, Item>();
        }
    }

    private static Dictionary<string, Item> ReadHandbook()
    {
        var text = Resources.LoadText(HandbookPath);
        if (text is null)
        {
            Debug.LogError("handbook missing: " + HandbookPath);
            return new Dictionary<string, Item>();
        }
        try
        {
            return ParseMap(text);
        }
        catch (Exception e)
        {
            Debug.LogError("handbook unreadable: " + e.Message);
            return new Dictionary<string, Item>();
        }
    }

    internal static Dictionary<string, Item> ParseMap(string text)
        => (JsonUtil.FromJson<Serialization<string, Item>>(text) ?? new Serialization<string, Item>()).ToDictionary();

    public Dictionary<string, Item> GetHandBook() => handbook;

    /// <summary>Whether the player owns an item; in the sandbox every item counts as owned, the bag unchanged.</summary>
    public bool Has(string id) => bag.ContainsKey(id) || giftBag.ContainsKey(id) || PlayerSettings.On(PlayerSettings.Sandbox);

    /// <summary>The handbook items the player does not have, in handbook order.</summary>
    public List<Item> NotHas()
    {
        var list = new List<Item>();
        foreach (var item in handbook.Values)
            if (!Has(item.id)) list.Add(item);
        return list;
    }

    /// <summary>Whether every handbook item is owned; NotHas() is empty, without building the list.</summary>
    public bool HasAll()
    {
        foreach (var item in handbook.Values)
            if (!Has(item.id)) return false;
        return true;
    }

    public Item? AddItem(Item? item)
    {
        if (item is null || bag.ContainsKey(item.id)) return item;
        bag.Add(item.id, item);
        Save();
        return item;
    }

    public void Save()
    {
        Prefs.SetString(SaveKey, JsonUtil.ToJson(new Serialization<string, Item>(bag)));
        Prefs.Save();
    }

    /// <summary>
    /// The next item to grant: the earliest missing id of the configured order, else a random
    /// missing item; null when nothing is missing.
    /// </summary>
    public Item? RanNotHasItem()
    {
        var preferred = new List<string>(itemBingGoIdsSort);
        var missing = NotHas();
        if (missing.Count == 0) return null;
        foreach (var id in preferred)
            foreach (var item in missing)
                if (item.id == id) return item;
        return missing[Rand.Index(missing.Count, 0.001f)];
    }
}
