namespace Kestrix.Game.Tests.Defs;

using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Data;
using Kestrix.Game.Defs;
using Kestrix.Game.Tests.UI;
using Kestrix.Game.UI;

/// <summary>The skill table, and the HUD, gates and keys built from it.</summary>
public class SkillTableTests
{
    private static readonly SkillDef[] Buttons = SkillDefs.All.Where(s => s.Row >= 0).ToArray();

    [Fact]
    public void Every_skill_has_its_own_id_and_place_and_each_row_is_filled_from_its_first_slot()
    {
        Assert.Equal(SkillDefs.All.Length, SkillDefs.All.Select(s => s.Id).Distinct().Count());
        Assert.All(SkillDefs.All, s => Assert.True(s.DLen > 0f, s.NameKey));
        for (int row = 0; row < SkillDefs.RowTabs.Length; row++)
        {
            var slots = Buttons.Where(s => s.Row == row).Select(s => s.Slot).OrderBy(x => x).ToArray();
            Assert.Equal(Enumerable.Range(0, slots.Length), slots);
            Assert.InRange(slots.Length, 1, 9); // one digit key a slot
        }
        Assert.All(Buttons, s => Assert.InRange(s.Row, 0, SkillDefs.RowTabs.Length - 1));
        // the analytics tell the buttons apart by their click messages
        var clicks = Buttons.Where(s => s.ClickMsg is not null).Select(s => s.ClickMsg).ToList();
        Assert.Equal(clicks.Count, clicks.Distinct().Count());
    }

    [Fact]
    public void Unknown_ids_tap_as_lasers_and_every_known_id_finds_its_own_row()
    {
        Assert.Same(SkillDefs.Laser, SkillDefs.For(WeaponIds.None));
        Assert.Same(SkillDefs.Laser, SkillDefs.For(99));
        Assert.Null(SkillDefs.Get(99));
        Assert.All(SkillDefs.All, s => Assert.Same(s, SkillDefs.For(s.Id)));
        // the probe without a button and its button's are the same skill
        Assert.Same(SkillDefs.Get(WeaponIds.WaterDrop)!.Op, SkillDefs.Get(WeaponIds.WaterDropButton)!.Op);
    }

    [Fact]
    public void The_hud_puts_each_skill_in_its_row_and_slot_with_its_icon_name_gate_and_digit_key()
    {
        using var host = UnlockTests.Battle(out _);
        var bag = PlayerBag.instance!;
        var keys = host.Scene.FindObjectOfType<HudKeys>(true)!;
        var hud = host.Scene.FindObjectOfType<UICtrl_R>(true)!;
        var all = host.Scene.FindObjectsOfType<Button>(true).Where(b => b.GameObject.Name.StartsWith("Skill", StringComparison.Ordinal)).ToList();
        Assert.Equal(Buttons.Length, all.Count);
        // the key help names one digit for each slot of the longest row, and no more
        int longest = Buttons.Max(b => b.Slot) + 1;
        Assert.Equal("1-" + longest, KeyTable.Skill.Shown());
        foreach (var s in Buttons)
        {
            var b = all.Single(x => x.GameObject.Name == "Skill" + s.Id);
            Assert.Same(hud.subMenu[s.Row], b.Transform.Parent!.GameObject);
            Assert.Same(b, keys.skills[s.Row][s.Slot]);
            Assert.Same(s.Icon, b.GetComponentInChildren<VectorIcon>(true)!.strokes);
            Assert.Equal(s.NameKey, b.GetComponent<HoverName>()!.key);
            Assert.Equal(s.Id, b.GetComponent<SkillCDCtrl>()!.skillId);
            // the gate asks for an item the handbook has, on the skill panel's skills row; a skill without one is free
            var gate = b.GetComponent<ItemNeedCtrl>();
            if (s.ItemId is null)
            {
                Assert.Null(gate);
                continue;
            }
            Assert.Equal(s.ItemId, gate!.itemId);
            Assert.True(bag.handbook.ContainsKey(s.ItemId), s.ItemId);
            Assert.Equal(2, int.Parse(s.ItemId, System.Globalization.CultureInfo.InvariantCulture) / 10000);
        }
    }
}
