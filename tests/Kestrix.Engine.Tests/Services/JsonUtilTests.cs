/*
 * Pins down how JsonUtil maps JSON text to objects and back: which members take part, their order,
 * the hooks around reading and writing, and how bad input is reported. Small record types declared
 * next to the tests act as the data, mostly with defaults unlike zero so that an untouched member
 * can be told from an overwritten one. FromJson fails as a whole on a member of the wrong type,
 * while FromJsonMemberwise keeps that member's default and adds its name to a list. The hook tests
 * share the static HookLog and have to clear it before they act.
 */
using System.Numerics;
using Kestrix.Engine;

namespace Kestrix.Engine.Tests.Services;

public class JsonUtilTests
{
    public enum Kind { BG = 0, Skill = 1, ShipForce = 2 }

    /// <summary>
    /// The constructor sets values that differ from the type's zero, so a lost default shows up at
    /// once. adult18 and bingoIds are left at false and null.
    /// </summary>
    public sealed class Config
    {
        public bool adult18;
        public int timerCtr_ReAdCD;
        public float MainCameraCtrl_Around;
        public string adMgr_Pid_Inter;
        public string[]? bingoIds;
        public Kind kind;
        public Config()
        {
            timerCtr_ReAdCD = 120;
            MainCameraCtrl_Around = 0.03f;
            adMgr_Pid_Inter = "0123456789abcd";
            kind = Kind.Skill;
        }
    }

    [Fact]
    public void Members_the_document_lacks_keep_the_constructor_defaults()
    {
        // The unknown member holds a nested object, so the reader must skip a whole value and not
        // just a name.
        var c = JsonUtil.FromJson<Config>("{\"adult18\":true,\"bingoIds\":[\"20001\",\"20002\"],\"unknown\":{\"x\":1}}");
        Assert.True(c.adult18);
        Assert.Equal(120, c.timerCtr_ReAdCD);
        Assert.Equal(0.03f, c.MainCameraCtrl_Around);
        Assert.Equal("0123456789abcd", c.adMgr_Pid_Inter);
        Assert.Equal(Kind.Skill, c.kind);
        Assert.Equal(new[] { "20001", "20002" }, c.bingoIds);
    }

    [Fact]
    public void Enums_are_written_and_read_as_numbers()
    {
        var c = new Config { kind = Kind.ShipForce };
        string json = JsonUtil.ToJson(c);
        Assert.Contains("\"kind\":2", json);
        // Reads 0 because the constructor sets Skill (1): getting BG proves the number was
        // applied.
        Assert.Equal(Kind.BG, JsonUtil.FromJson<Config>("{\"kind\":0}").kind);
    }

    /// <summary>
    /// Holds one member for each way of being visible or hidden, each with its own value, so a
    /// wrong one in the output can be traced to its member.
    /// </summary>
    public sealed class WithHidden
    {
        public int shown = 1;
        [NonSerialized] public int skipped = 2;
        [SerializeField] private int designerSet = 3;
        private int privateField = 4;
        public int Computed => shown * 10;
        public int Prop { get; set; } = 5;
        public int DesignerSet => designerSet;
        public int PrivateField => privateField;
    }

    [Fact]
    public void Only_public_and_serialize_field_fields_are_written()
    {
        string json = JsonUtil.ToJson(new WithHidden());
        Assert.Equal("{\"shown\":1,\"designerSet\":3}", json);
        // Gives the excluded members values unlike their defaults: skipped must stay 2,
        // privateField 4 and Prop 5, and their presence in the text must not raise an error.
        var back = JsonUtil.FromJson<WithHidden>("{\"shown\":7,\"skipped\":9,\"designerSet\":8,\"privateField\":9,\"Prop\":9}");
        Assert.Equal(7, back.shown);
        Assert.Equal(2, back.skipped);
        Assert.Equal(8, back.DesignerSet);
        Assert.Equal(4, back.PrivateField);
        Assert.Equal(5, back.Prop);
    }

    public class BaseRecord { public int a = 1; public int b = 2; }
    /// <summary>
    /// z stands before c, so alphabetical order would give a, b, c, z and fail the test.
    /// </summary>
    public sealed class DerivedRecord : BaseRecord { public int z = 26; public int c = 3; }

    [Fact]
    public void Base_class_fields_come_first_then_declaration_order()
    {
        Assert.Equal("{\"a\":1,\"b\":2,\"z\":26,\"c\":3}", JsonUtil.ToJson(new DerivedRecord()));
    }

    // ---- hooks ----

    public static readonly List<string> HookLog = new();

    /// <summary>
    /// Logs its name with each hook. As the name itself comes from the JSON, an entry such as
    /// "after s" also proves the fields were filled before the hook ran.
    /// </summary>
    public sealed class Inner : ISerializationCallbackReceiver
    {
        public string name = "";
        public void OnBeforeSerialize() => HookLog.Add("before " + name);
        public void OnAfterDeserialize() => HookLog.Add("after " + name);
    }

    public sealed class Outer : ISerializationCallbackReceiver
    {
        public string name = "outer";
        public Inner? single;
        public List<Inner> many = new();
        public void OnBeforeSerialize() => HookLog.Add("before " + name);
        public void OnAfterDeserialize() => HookLog.Add("after " + name);
    }

    [Fact]
    public void Hooks_run_on_nested_records_outer_first_when_writing_inner_first_when_reading()
    {
        // The log is static and keeps entries from other tests. xUnit runs the tests of one class
        // one after another, so clearing it here is enough.
        HookLog.Clear();
        var o = new Outer { single = new Inner { name = "s" }, many = { new Inner { name = "m0" }, new Inner { name = "m1" } } };
        string json = JsonUtil.ToJson(o);
        Assert.Equal(new[] { "before outer", "before s", "before m0", "before m1" }, HookLog);

        HookLog.Clear();
        JsonUtil.FromJson<Outer>(json);
        // Inner records finish first, so an outer hook can rely on its children being complete.
        Assert.Equal(new[] { "after s", "after m0", "after m1", "after outer" }, HookLog);
    }

    /// <summary>A map kept as two parallel lists, the shape the game stores its bag in.</summary>
    public sealed class TwoListMap : ISerializationCallbackReceiver
    {
        public List<string> keys = new();
        public List<int> values = new();
        private Dictionary<string, int> target;

        /// <summary>
        /// Refuses a null map, so a reader that passed null for the missing argument would fail
        /// with ArgumentException.
        /// </summary>
        public TwoListMap(Dictionary<string, int> target) => this.target = target ?? throw new ArgumentException("target == null");
        public Dictionary<string, int> Map => target;

        public void OnBeforeSerialize()
        {
            // A dictionary lists Keys and Values in the same order, so equal indexes in the two
            // lists belong together.
            keys = new List<string>(target.Keys);
            values = new List<int>(target.Values);
        }

        public void OnAfterDeserialize()
        {
            // Builds a new map first, so Map is not null after a read, even when the object had
            // none before or a list is missing.
            target = new Dictionary<string, int>();
            if (keys is null || values is null) return;
            // Stops at the shorter list: keys [a, b] with values [5] give just a = 5. Add requires
            // the keys to be distinct.
            for (int i = 0; i < Math.Min(keys.Count, values.Count); i++) target.Add(keys[i], values[i]);
        }
    }

    [Fact]
    public void A_hooked_record_without_a_parameterless_constructor_round_trips()
    {
        var map = new TwoListMap(new Dictionary<string, int> { ["10001"] = 1, ["20034"] = 2 });
        string json = JsonUtil.ToJson(map);
        Assert.Equal("{\"keys\":[\"10001\",\"20034\"],\"values\":[1,2]}", json);
        var back = JsonUtil.FromJson<TwoListMap>("{\"keys\":[\"a\",\"b\"],\"values\":[5]}");
        Assert.Equal(new Dictionary<string, int> { ["a"] = 5 }, back.Map);
        // An empty object has neither list, and the hook must still run to give an empty map.
        Assert.Empty(JsonUtil.FromJson<TwoListMap>("{}").Map);
    }

    // ---- bad input ----

    [Theory]
    [InlineData("{\"a\":1,}x", 1, 9)]
    [InlineData("{\n  \"adult18\": true\n  \"timerCtr_ReAdCD\": 5\n}", 3, 3)]
    [InlineData("{\n\"bingoIds\": [\"1\", \"2\"", 2, 22)]
    [InlineData("", 1, 1)]
    [InlineData("{\"adult18\": tru}", 1, 16)] // where the literal breaks
    public void Json_that_does_not_parse_raises_an_error_with_its_position(string json, int line, int position)
    {
        // Lines and positions count from 1. In the first case the comma before the brace is let
        // through and the error is the x, the ninth character. Text that ends too early is
        // reported one past its last character: the second line of the bingoIds case has 21
        // characters, hence 22.
        var e = Assert.Throws<JsonFormatException>(() => JsonUtil.FromJson<Config>(json));
        Assert.Equal(line, e.Line);
        Assert.Equal(position, e.Position);
        Assert.Contains($"line {line}, position {position}", e.Message);
    }

    [Theory]
    [InlineData("{\"timerCtr_ReAdCD\":\"abc\"}", "$.timerCtr_ReAdCD")]
    [InlineData("{\"timerCtr_ReAdCD\":1.5}", "$.timerCtr_ReAdCD")]
    [InlineData("{\"timerCtr_ReAdCD\":null}", "$.timerCtr_ReAdCD")]
    [InlineData("{\"timerCtr_ReAdCD\":\"120\"}", "$.timerCtr_ReAdCD")]
    [InlineData("{\"adult18\":1}", "$.adult18")]
    [InlineData("{\"adMgr_Pid_Inter\":{\"x\":1}}", "$.adMgr_Pid_Inter")]
    [InlineData("{\"bingoIds\":\"20001\"}", "$.bingoIds")]
    [InlineData("{\"bingoIds\":[1,2]}", "$.bingoIds[0]")]
    [InlineData("{\"kind\":\"Skill\"}", "$.kind")]
    [InlineData("[1]", "$")]
    public void A_member_of_the_wrong_type_is_an_error_not_a_silent_zero(string json, string path)
    {
        // The path names the exact spot, down to the first bad array element, and is a bare $ when
        // the document itself has the wrong shape. Text holding digits is not converted and 1.5 is
        // not rounded.
        var e = Assert.Throws<JsonFormatException>(() => JsonUtil.FromJson<Config>(json));
        Assert.Equal(path, e.JsonPath);
    }

    /// <summary>
    /// Pairs an int with a long so that a value can fit one and not the other.
    /// </summary>
    public sealed class Counts
    {
        public int a = 1;
        public long big = 2;
        public int[]? list;
        public float f = 0.5f;
    }

    /// <summary>
    /// The value decides, not its spelling: 1.2e2 is 120 and is taken, and 9000000000.0 is too
    /// large for an int but fits the long.
    /// </summary>
    [Theory]
    // member and value -> what the record reads
    [InlineData("\"a\": 120", 120L)]
    [InlineData("\"a\": 120.0", 120L)]
    [InlineData("\"a\": 1.2e2", 120L)]
    [InlineData("\"a\": -7.000", -7L)]
    [InlineData("\"a\": 2147483647.0", 2147483647L)]
    [InlineData("\"big\": 9000000000.0", 9000000000L)]
    public void Read_member_by_member_an_integer_takes_any_integral_number(string member, long expected)
    {
        var rejected = new List<string>();
        // The list goes into each case to show that array elements follow the same rule: 3.0 is
        // read as 3.
        var c = JsonUtil.FromJsonMemberwise<Counts>("{" + member + ", \"list\": [3.0, 4]}", rejected);
        Assert.Empty(rejected);
        Assert.Equal(expected, member.Contains("big") ? c.big : c.a);
        Assert.Equal(new[] { 3, 4 }, c.list);
    }

    /// <summary>
    /// The expected names are joined by commas in document order. 3000000000 is rejected because it
    /// exceeds the int maximum of 2147483647. A name that occurs twice with bad values is listed
    /// once, and the unknown member "odd" is not listed.
    /// </summary>
    [Theory]
    [InlineData("{\"timerCtr_ReAdCD\": \"120\", \"adult18\": true}", "timerCtr_ReAdCD")]
    [InlineData("{\"timerCtr_ReAdCD\": 120.5, \"adult18\": true}", "timerCtr_ReAdCD")]
    [InlineData("{\"timerCtr_ReAdCD\": null, \"adult18\": true}", "timerCtr_ReAdCD")]
    [InlineData("{\"timerCtr_ReAdCD\": 3000000000, \"adult18\": true}", "timerCtr_ReAdCD")]
    [InlineData("{\"adMgr_Pid_Inter\": {\"x\": 1}, \"adult18\": true, \"bingoIds\": 5}", "adMgr_Pid_Inter,bingoIds")]
    [InlineData("{\"bingoIds\": [1, 2], \"adult18\": true, \"kind\": \"Skill\", \"odd\": []}", "bingoIds,kind")]
    [InlineData("{\"adult18\": true, \"MainCameraCtrl_Around\": \"fast\", \"MainCameraCtrl_Around\": []}", "MainCameraCtrl_Around")]
    public void Read_member_by_member_a_member_of_the_wrong_type_keeps_its_default_and_is_named(string json, string names)
    {
        var rejected = new List<string>();
        var c = JsonUtil.FromJsonMemberwise<Config>(json, rejected);
        Assert.Equal(names.Split(','), rejected);
        // A fresh Config supplies the expected defaults, so these checks stay right when the
        // constructor changes.
        var d = new Config();
        Assert.True(c.adult18); // the rest applies
        Assert.Equal(d.timerCtr_ReAdCD, c.timerCtr_ReAdCD);
        Assert.Equal(d.adMgr_Pid_Inter, c.adMgr_Pid_Inter);
        Assert.Equal(d.kind, c.kind);
        Assert.Equal(d.MainCameraCtrl_Around, c.MainCameraCtrl_Around);
        // No case offers a valid bingoIds, so it must keep its null, also where an array of
        // numbers was rejected part way.
        Assert.Null(c.bingoIds);
    }

    [Theory]
    [InlineData("this is not json")]
    [InlineData("{\"adult18\": tru}")]
    [InlineData("{\"adult18\": true")]
    [InlineData("[1]")]
    [InlineData("null")]
    [InlineData("")]
    public void Read_member_by_member_text_that_is_not_a_json_object_is_still_an_error(string json)
    {
        var rejected = new List<string>();
        Assert.Throws<JsonFormatException>(() => JsonUtil.FromJsonMemberwise<Config>(json, rejected));
        // Damage to the whole text is reported by the exception alone; the list is meant for
        // members of a readable object.
        Assert.Empty(rejected);
    }

    [Fact]
    public void Read_member_by_member_runs_the_after_read_hooks()
    {
        HookLog.Clear();
        var rejected = new List<string>();
        // The bad "many" is dropped, yet the hooks of the object and its nested record still run,
        // inner first.
        var o = JsonUtil.FromJsonMemberwise<Outer>("{\"name\": \"top\", \"single\": {\"name\": \"in\"}, \"many\": 3}", rejected);
        Assert.Equal(new[] { "many" }, rejected);
        Assert.Equal(("top", "in"), (o.name, o.single!.name));
        Assert.Equal(new[] { "after in", "after top" }, HookLog);
    }

    [Fact]
    public void A_null_document_is_an_error()
    {
        // The literal null is valid JSON, but the caller would get no object, so it counts as an
        // error here.
        Assert.Throws<JsonFormatException>(() => JsonUtil.FromJson<Config>("null"));
    }

    [Fact]
    public void Overwrite_changes_only_the_members_present_and_runs_the_after_read_hook()
    {
        HookLog.Clear();
        var o = new Outer { name = "mine", single = new Inner { name = "old" } };
        // Keeps the reference so that the check below can tell an untouched list from an equal new
        // one.
        var list = o.many;
        JsonUtil.FromJsonOverwrite("{\"single\":{\"name\":\"new\"}}", o);
        Assert.Equal("mine", o.name);
        Assert.Same(list, o.many);
        Assert.Equal("new", o.single!.name);
        Assert.Equal(new[] { "after new", "after mine" }, HookLog);

        // the next plain read makes a fresh object again
        Assert.NotSame(o, JsonUtil.FromJson<Outer>("{}"));
        // Wrong types are refused when overwriting too: a number is not taken for the text name.
        Assert.Throws<JsonFormatException>(() => JsonUtil.FromJsonOverwrite("{\"name\":5}", o));
    }

    public sealed class Texts { public string text = ""; public float f; public Vector3 v; }

    [Fact]
    public void Texts_floats_and_vectors_round_trip()
    {
        // The text mixes Chinese, a quote, a backslash and a control character, the last three of
        // which JSON requires to be escaped. JSON has no number for NaN, so the test asks only
        // that writer and reader agree on a form.
        var t = new Texts { text = "您的网络似乎不太通畅 \"\\ \u0001", f = float.NaN, v = new Vector3(1.5f, -2f, 1e-3f) };
        string json = JsonUtil.ToJson(t, pretty: true);
        Assert.Contains("您的网络似乎不太通畅", json);
        Assert.Contains("\"x\": 1.5", json);
        Assert.Contains('\n', json);
        var back = JsonUtil.FromJson<Texts>(json);
        Assert.Equal(t.text, back.text);
        Assert.True(float.IsNaN(back.f));
        Assert.Equal(t.v, back.v);
    }

    /// <summary>
    /// A positional record has no parameterless constructor and keeps its data in properties. These
    /// are written and read, unlike the ordinary property Prop of WithHidden.
    /// </summary>
    public sealed record Answer(bool ok, bool adult);
    public struct Cell { public int x; public int y; }
    public sealed class Grid { public Cell cell; public Dictionary<string, int>? counts; }

    [Fact]
    public void Records_structs_and_maps_keep_their_data()
    {
        var a = JsonUtil.FromJson<Answer>("{\"ok\":true,\"adult\":true}");
        Assert.Equal(new Answer(true, true), a);
        Assert.Equal("{\"ok\":true,\"adult\":true}", JsonUtil.ToJson(a));
        // Cell is a struct, so a reader that filled a copy without storing it back into the grid
        // would leave x at 0.
        var g = JsonUtil.FromJson<Grid>("{\"cell\":{\"x\":1},\"counts\":{\"a\":2}}");
        Assert.Equal(1, g.cell.x);
        Assert.Equal(2, g.counts!["a"]);
    }
}
