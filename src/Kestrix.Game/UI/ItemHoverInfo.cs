namespace Kestrix.Game.UI;

using System.Globalization;
using Kestrix.Engine;
using Kestrix.Game.Data;

/// <summary>
/// The line under the skill panel's board: the name and description of the item under the
/// pointer, else how many of all items are owned. Icons are small, so the board names them here.
/// </summary>
public sealed class ItemHoverInfo : Component
{
    public const string OwnedKey = "已拥有";

    public BingoBox_Skill? panel;
    public Text? info;
    private string shownId = "?";

    protected override void OnEnable() => shownId = "?";

    protected override void Update()
    {
        if (panel is null || info is null) return;
        string id = "";
        var p = Input.MousePosition;
        var icons = panel.Icons;
        for (int i = 0; i < icons.Count; i++)
        {
            var icon = icons[i];
            if (icon is null || icon.IsDestroyed || !icon.GameObject.ActiveInHierarchy) continue;
            if (icon.rectTransform.ScreenRect.Contains(p)) { id = IdOf(icon); break; }
        }
        if (id == shownId) return;
        shownId = id;
        info.text = Describe(id);
    }

    private static string IdOf(VectorIcon icon) => icon.GameObject.Name.StartsWith("Item", StringComparison.Ordinal) ? icon.GameObject.Name[4..] : "";

    /// <summary>"Name: description" of an item in the current language, or the owned count for no item.</summary>
    public static string Describe(string id)
    {
        var bag = PlayerBag.instance;
        if (bag is null) return "";
        if (id.Length == 0 || !bag.handbook.TryGetValue(id, out var item))
        {
            int owned = 0;
            foreach (var k in bag.handbook.Keys) if (bag.Has(k)) owned++;
            return string.Format(CultureInfo.InvariantCulture, "{0} {1} / {2}", LocalizationManager.Text(OwnedKey), owned, bag.handbook.Count);
        }
        string name = Localized(id, item.name), desc = Localized(id + ".desc", item.desc);
        return bag.Has(id) ? name + "  ·  " + desc : name + "  ·  " + desc + "  (" + LocalizationManager.Text("未解锁") + ")";
    }

    private static string Localized(string key, string fallback)
    {
        var t = LocalizationManager.Text(key);
        return t == key ? fallback : t;
    }
}
