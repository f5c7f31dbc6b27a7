/*
 * Checks how the player's bag decides what is owned, what to grant next and what to save, and how
 * the map behind it is written to and read from JSON. Each bag test builds a scene through
 * BagScene, which puts an optional save into Prefs and then initialises the bag from a
 * configuration and a small handbook. Ownership joins two sources, the configured gift bag and the
 * saved winnings, and only the winnings reach the save. The serialization tests use the key and
 * value lists directly, without a scene.
 */
namespace Kestrix.Game.Tests.Data;

using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Tests.Support;

public class BagTests
{
    /// <summary>
    /// Tests pick entries by position, so the order matters: 0 is 10001, 1 is 20010, 2 is 20021, 3
    /// is 20022 and 4 is 30011.
    /// </summary>
    private static readonly Item[] Book =
    {
        Harness.Item("10001", ItemType.BG), Harness.Item("20010"), Harness.Item("20021"),
        Harness.Item("20022"), Harness.Item("30011", ItemType.figtherSkin),
    };

    /// <summary>A scene with a bag over a small handbook served by a resource provider.</summary>
    private static TestHost BagScene(out PlayerBag bag, CfgTo cfg, string? save = null, Item[]? handbook = null)
    {
        // A lambda cannot capture an out parameter, so the bag goes through a local first.
        PlayerBag? b = null;
        var host = TestHost.Create(s => b = new GameObject("Bag", s).AddComponent<PlayerBag>());
        // The save has to be in place before Init, which reads it.
        if (save is not null) Prefs.SetString("save", save);
        using (Harness.TempResources(("Data/handbook", Harness.MapJson(handbook ?? Book)))) b!.Init(cfg);
        bag = b!;
        return host;
    }

    private static CfgTo Cfg(string[] order, params Item[] gift)
    {
        // Add throws on a repeated id, so the gifts passed in must be distinct.
        var d = new Dictionary<string, Item>();
        foreach (var g in gift) d.Add(g.id, g);
        return new CfgTo { bingoIds = order, bag = new Serialization<string, Item>(d) };
    }

    [Fact]
    public void The_earliest_missing_id_of_the_configured_order_wins_over_handbook_order()
    {
        using var host = BagScene(out var bag, Cfg(new[] { "20022", "99999", "20021" }), Harness.MapJson(Harness.Item("20022")));
        // 20022 is owned and 99999 is not in the handbook: both are passed over.
        Assert.Equal("20021", bag.RanNotHasItem()!.id);
        Assert.Same(bag, PlayerBag.instance);
    }

    [Fact]
    public void Gift_bag_items_count_as_owned_are_never_granted_and_are_not_saved()
    {
        using var host = BagScene(out var bag, Cfg(new[] { "10001", "30011" }, Harness.Item("10001"), Harness.Item("30011")));
        Assert.True(bag.Has("10001"));
        Assert.DoesNotContain(bag.NotHas(), i => i.id == "10001" || i.id == "30011");
        // Both ids of the order are gifts, so the pick falls back to chance. Repeating it makes a
        // wrongly offered gift likely to show up.
        for (int i = 0; i < 20; i++)
        {
            var next = bag.RanNotHasItem()!;
            Assert.NotEqual("10001", next.id);
            Assert.NotEqual("30011", next.id);
        }
        bag.AddItem(Book[1]);
        var saved = Prefs.GetString("save", "");
        Assert.Contains("20010", saved);
        Assert.DoesNotContain("10001", saved);
    }

    [Fact]
    public void With_no_preference_left_the_pick_is_random_among_the_missing()
    {
        using var host = BagScene(out var bag, Cfg(new[] { "10001" }, Harness.Item("10001")));
        var seen = new HashSet<string>();
        // If the four candidates are equally likely, 200 draws miss a given one with probability
        // 0.75^200, about 1e-25, so the test does not fail by bad luck.
        for (int i = 0; i < 200; i++) seen.Add(bag.RanNotHasItem()!.id);
        Assert.Equal(new HashSet<string> { "20010", "20021", "20022", "30011" }, seen);
    }

    [Fact]
    public void With_everything_owned_there_is_nothing_to_grant()
    {
        // Neither source covers the handbook alone: the gifts give 10001 and 30011, the save the
        // other three. Only their union makes HasAll true.
        using var host = BagScene(out var bag, Cfg(Array.Empty<string>(), Book[0], Book[4]), Harness.MapJson(Book[1], Book[2], Book[3]));
        Assert.Empty(bag.NotHas());
        Assert.True(bag.HasAll());
        Assert.Null(bag.RanNotHasItem());
    }

    [Fact]
    public void Adding_an_item_already_won_neither_duplicates_nor_rewrites_the_save()
    {
        using var host = BagScene(out var bag, Cfg(Array.Empty<string>()));
        var store = (MemoryPrefsStore)Prefs.Store;
        Assert.Same(Book[2], bag.AddItem(Book[2]));
        // Read after the first add, which does write, so that any later write shows as a
        // difference.
        int changes = store.ChangeCount;
        var again = Harness.Item("20021");
        // The caller gets back the very object it passed in, not the equal one already held.
        Assert.Same(again, bag.AddItem(again));
        Assert.Null(bag.AddItem(null));
        Assert.Equal(changes, store.ChangeCount);
        Assert.Single(bag.bag);

        // The saved bag reads back as the same map at the next start.
        var saved = Prefs.GetString("save", "");
        using var next = BagScene(out var reloaded, Cfg(Array.Empty<string>()), saved);
        Assert.Equal(new[] { "20021" }, reloaded.bag.Keys);
        Assert.Equal("n20021", reloaded.bag["20021"].name);
    }

    /// <summary>
    /// Three ways to fail: broken syntax, an array in place of an object, and well-formed lists
    /// whose repeated key cannot form a map.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"keys\":[\"a\",\"a\"],\"values\":[{},{}]}")]
    public void An_unreadable_save_is_kept_aside_and_the_bag_starts_empty(string corrupt)
    {
        using var host = BagScene(out var bag, Cfg(Array.Empty<string>()), corrupt);
        Assert.Empty(bag.bag);
        Assert.Equal(corrupt, Prefs.GetString("save.corrupt", ""));
        Assert.Equal(corrupt, Prefs.GetString("save", "")); // not overwritten by the failed read
        Assert.Contains(host.LogLines, l => l.Contains("save.corrupt"));
    }

    [Fact]
    public void A_configuration_without_order_or_gift_bag_reads_them_as_empty()
    {
        var cfg = CfgTo.Load("{\"timerCtr_ReAdCD\": 30}");
        Assert.Empty(cfg.bingoIds!);
        Assert.Empty(cfg.bag!.ToDictionary());
        Assert.Equal(30, cfg.timerCtr_ReAdCD);
        // This value is absent from the JSON, so 100 is the default that a partial configuration
        // keeps.
        Assert.Equal(100, cfg.SetForce_ShipMCount);
        using var host = BagScene(out var bag, cfg);
        Assert.Equal(Book.Length, bag.NotHas().Count);
        Assert.False(bag.HasAll());
        Assert.NotNull(bag.RanNotHasItem());
    }
}

public class SerializationTests
{
    [Fact]
    public void Lists_of_different_lengths_pair_up_to_the_shorter()
    {
        // Two keys and one value give one pair, and 20011 is dropped. The reverse case below has
        // one key and two values, and y is dropped.
        var s = JsonUtil.FromJson<Serialization<string, Item>>(
            "{\"keys\":[\"20010\",\"20011\"],\"values\":[{\"id\":\"20010\",\"type\":1,\"name\":\"a\",\"desc\":\"b\"}]}");
        var d = s.ToDictionary();
        var (k, v) = Assert.Single(d);
        Assert.Equal("20010", k);
        Assert.Equal("a", v.name);

        var t = JsonUtil.FromJson<Serialization<string, Item>>("{\"keys\":[\"x\"],\"values\":[{\"id\":\"x\"},{\"id\":\"y\"}]}");
        Assert.Equal(new[] { "x" }, t.ToDictionary().Keys);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"keys\":[\"x\"]}")]
    [InlineData("{\"values\":[{\"id\":\"x\"}]}")]
    public void A_missing_list_gives_an_empty_map(string json)
        => Assert.Empty(JsonUtil.FromJson<Serialization<string, Item>>(json).ToDictionary());

    [Fact]
    public void An_empty_map_is_written_as_two_empty_lists_and_items_keep_their_shape()
    {
        Assert.Equal("{\"keys\":[],\"values\":[]}", JsonUtil.ToJson(new Serialization<string, Item>(new Dictionary<string, Item>())));
        var one = new Dictionary<string, Item> { ["30011"] = new() { id = "30011", type = ItemType.figtherSkin, name = "皮肤", desc = "d" } };
        // Pins the stored format: the enum is written as its number, the fields keep this order
        // and Chinese characters are not escaped. A change here would alter how saves are written.
        Assert.Equal("{\"keys\":[\"30011\"],\"values\":[{\"id\":\"30011\",\"type\":3,\"name\":\"皮肤\",\"desc\":\"d\"}]}",
            JsonUtil.ToJson(new Serialization<string, Item>(one)));
    }

    [Fact]
    public void A_null_map_is_refused()
    {
        // ThrowsAny also accepts subclasses of ArgumentException, but the message must match
        // exactly, so passing a parameter name, which .NET appends to the text, would break the
        // test.
        var e = Assert.ThrowsAny<ArgumentException>(() => new Serialization<string, Item>(null));
        Assert.Equal("Serialization.target == null", e.Message);
    }
}
