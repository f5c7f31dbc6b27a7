/*
 * Runs whole battles on a loopback configuration server and a temporary preferences file, and
 * checks that fleet sizes and the auto-fire level end up within their ranges. Each case of the
 * theory supplies two JSON fragments, one for the preferences and one merged into the shipped
 * configuration. The test then compares the configuration in force, the recorded messages, the
 * ships in the scene and the warning lines with the expected values. Both sources must be in place
 * before the host is stepped, because the battle is built during those steps.
 */
namespace Kestrix.Game.Tests.Core;

using System.Text.Json.Nodes;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;

/// <summary>
/// Fleet sizes and the auto-fire level come from the saved lab settings and the remote
/// configuration: a start with values out of range builds a fleet the game can run, and says so.
/// </summary>
public class FleetLimitsTests
{
    /// <summary>
    /// The upper bound for main ships depends on the escorts after those are clamped. With 10
    /// escorts it is 272, since 272 × 11 = 2992 while 273 × 11 = 3003; with 5 it is 500, since 500
    /// × 6 = 3000. A value below 10 is still reported against the plain 10-1000 range, as in the
    /// second case, where 10 escorts are in force. The expected lines are in logging order,
    /// configuration before saved settings.
    /// </summary>
    public static TheoryData<string, string, int, int, AutoFireType, string[]> Cases => new()
    {
        // saved lab settings (with the flag), configuration, then the fleet and level built, and the lines logged
        {
            "\"DigLabCtrl.MShipCount\": 2147483647, \"DigLabCtrl.AutoFire\": 99, \"DigLabCtrl.On\": 1",
            "\"SetForce_ShipSCount\": 0",
            1000, 0, AutoFireType.FireVeryHigh,
            ["saved DigLabCtrl.MShipCount 2147483647 is outside 10-1000: 1000 is used", "saved DigLabCtrl.AutoFire 99 is outside 0-4: 4 is used"]
        },
        {
            "\"DigLabCtrl.MShipCount\": 3, \"DigLabCtrl.AutoFire\": -1, \"DigLabCtrl.On\": 1",
            "\"SetForce_ShipSCount\": 1000000",
            10, 10, AutoFireType.None,
            ["configuration SetForce_ShipSCount 1000000 is outside 0-10: 10 is used", "saved DigLabCtrl.MShipCount 3 is outside 10-1000: 10 is used", "saved DigLabCtrl.AutoFire -1 is outside 0-4: 0 is used"]
        },
        {
            "", // no lab settings: the configuration decides
            "\"SetForce_ShipMCount\": 1000000, \"SetForce_ShipSCount\": -5",
            1000, 0, AutoFireType.FireLow,
            ["configuration SetForce_ShipMCount 1000000 is outside 10-1000: 1000 is used", "configuration SetForce_ShipSCount -5 is outside 0-10: 0 is used"]
        },
        {
            "\"DigLabCtrl.MShipCount\": 50, \"DigLabCtrl.AutoFire\": 3, \"DigLabCtrl.On\": 1",
            "\"SetForce_ShipMCount\": 0, \"SetForce_ShipSCount\": 2",
            50, 2, AutoFireType.FireHigh,
            ["configuration SetForce_ShipMCount 0 is outside 10-1000: 10 is used"]
        },
        {
            // the most main ships with the most escorts: 11,000 a side without the whole fleet's limit
            "",
            "\"SetForce_ShipMCount\": 1000, \"SetForce_ShipSCount\": 10",
            272, 10, AutoFireType.FireLow,
            ["configuration SetForce_ShipMCount 1000 is outside 10-272: 272 is used"]
        },
        {
            "\"DigLabCtrl.MShipCount\": 1000, \"DigLabCtrl.AutoFire\": 2, \"DigLabCtrl.On\": 1",
            "\"SetForce_ShipMCount\": 100, \"SetForce_ShipSCount\": 5",
            500, 5, AutoFireType.FireMid,
            ["saved DigLabCtrl.MShipCount 1000 is outside 10-500: 500 is used"]
        },
    };

    /// <summary>
    /// Saved lab sizes win over the configuration, yet a configuration value that loses is still
    /// clamped and logged: in the fourth case the saved 50 is built while the configured 0 gets its
    /// own line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Sizes_and_level_out_of_range_are_brought_into_range_with_one_line_each(
        string savedInts, string cfgMembers, int main, int escorts, AutoFireType fire, string[] lines)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrix-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string prefs = Path.Combine(dir, "prefs.json");
            // An empty fragment gives an empty "ints" object, so the file is valid JSON and holds
            // no lab settings.
            File.WriteAllText(prefs, "{\"ints\": {" + savedInts + "}}");
            using var server = new LoopbackHttpServer();
            server.Serve("PROD/0/Editor.json", ShippedWith(cfgMembers));
            Recorder? rec = null;
            using var host = Harness.Game(s => rec = Recorder.Add(s));
            TestHost.UseFilePrefs(prefs);
            GameSettings.ConfigUrlOverride = server.BaseUrl;
            // The log position is taken here so that only lines written during the battle's start
            // are compared below.
            int before = host.LogLines.Count;

            host.StepUntilReal(() => Harness.Mode == FsmEnumStatus.WarStatus, 30f);
            host.Step(2);

            Assert.Equal(escorts, CfgTo.curr!.SetForce_ShipSCount);
            var create = rec!.Got.Single(m => m.name == Evts.MsgStr_ShipCreate);
            // Without saved lab settings the create message does not carry the configured size, so
            // the clamped value is read from the configuration itself.
            if (savedInts.Length > 0) Assert.Equal(main, create.intP1);
            else Assert.Equal(main, CfgTo.curr.SetForce_ShipMCount);
            foreach (var side in host.Scene.FindObjectsOfType<SetForce>(true))
            {
                // Inactive ships count too, so the totals hold whether or not a ship is switched
                // on yet. For 272 main ships with 10 escorts that is 272 and 2720 on each side.
                var made = side.GetComponentsInChildren<GunShipCtrl>(true);
                Assert.Equal(main, made.Count(g => g.GameObject.Name == "M_" + side.force));
                Assert.Equal(main * escorts, made.Count(g => g.GameObject.Name == "S_" + side.force));
            }
            Assert.Equal((int)fire, rec.Got.Single(m => m.name == Evts.MsgStr_SetAutoFire).intP1);
            Assert.Equal(fire, host.Scene.FindObjectOfType<AutoFire>(true)!.autoFireType);

            var said = host.LogLines.Skip(before).Where(l => l.Contains(" is outside ", StringComparison.Ordinal)).ToList();
            // Comparing whole sequences pins the order and the number of lines as well as the
            // wording, so a value reported twice fails here.
            Assert.Equal(lines.Select(l => "[warn] " + l), said);
            Assert.Equal(0, host.ErrorCount);

            // no more ships a side than the lab's largest battle, and the lab offers no more either
            Assert.InRange(main * (1 + escorts), 1, FleetLimits.ShipsMax);
            var lab = host.Scene.FindObjectOfType<DigLabCtrl>(true)!;
            lab.ShowDig(true, null);
            // The slider's maximum is multiplied by the same escort factor, so a player dragging
            // it to the end cannot ask for a fleet above the limit.
            Assert.InRange(lab.sliderVs!.maxValue * (1 + escorts), 1, FleetLimits.ShipsMax);
            Assert.Equal(main, (int)lab.sliderVs.value);
            lab.ShowDig(false, null);
        }
        finally
        {
            // The host and the server are declared inside the try block, so they are disposed
            // before this delete runs.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The shipped configuration with some members replaced.</summary>
    private static string ShippedWith(string members)
    {
        // Members are replaced at the top level only, and a name the shipped document lacks is
        // added. The clone is needed because a JsonNode can have just one parent, and assigning
        // one that still belongs to the parsed fragment would throw.
        var doc = JsonNode.Parse(Resources.LoadText(FsmMgr.LocalCfgPath)!)!.AsObject();
        foreach (var (name, value) in JsonNode.Parse("{" + members + "}")!.AsObject()) doc[name] = value?.DeepClone();
        return doc.ToJsonString();
    }
}
