/*
 * Checks that fleets can be captured from a battle, written to named files, listed, read back and
 * put into the same or a later battle. SavedFleets does the capture and the file work, FleetLoader
 * applies a fleet to a scene, and the panel in the ship editor and the picker in the lab are the
 * two ways a player reaches them. Every test uses a temporary data folder, set as the static
 * Application.PersistentDataPath before anything is saved. Tests that need ships call Battle,
 * which waits until both fleets are present and have stopped flying in.
 */
namespace Kestrix.Game.Tests.Editor;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Editor;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;

/// <summary>Fleets saved under a name in the data folder and put back into the battle, headless.</summary>
public sealed class SavedFleetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets a folder of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kestrix-fleets-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests, such as the one for names, never create the folder, and deleting a missing
        // one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// Starts a game and returns it with its ship registry and recorder. The caller owns the host
    /// and has to dispose it.
    /// </summary>
    private (TestHost host, BuildingKill reg, Recorder rec) Battle()
    {
        Recorder? rec = null;
        var host = Harness.Game(s => rec = Recorder.Add(s));
        Application.PersistentDataPath = folder;
        var reg = host.Scene.FindObjectOfType<BuildingKill>(true)!;
        // First waits for the battle state and more than ten ships on each side, then for the
        // movers to switch themselves off. Capturing or counting earlier could meet fleets that
        // are still being built.
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus && reg.GetLiveShips(1).Count > 10 && reg.GetLiveShips(2).Count > 10, 600);
        host.StepUntil(() => host.Scene.FindObjectsOfType<FastMoveFrom>(false).All(m => !m.Enabled), 1200);
        return (host, reg, rec!);
    }

    /// <summary>
    /// Makes two fleets comparable whatever the order of their ships. Places are rounded to
    /// hundredths, so 12.344 becomes 1234, and small float differences do not matter.
    /// </summary>
    private static List<(int kind, int force, int x, int y, int z)> Sorted(FleetSave f) =>
        f.ships.Select(s => (s.kind, s.force, (int)MathF.Round(s.pos.X * 100), (int)MathF.Round(s.pos.Y * 100), (int)MathF.Round(s.pos.Z * 100))).Order().ToList();

    private static List<string> Toasts(Recorder rec) =>
        rec.Got.Where(m => m.name == Evts.MsgSTr_UI_ToastShow).Select(m => m.dataStr ?? "").ToList();

    [Fact]
    public void A_fleet_of_3000_ships_round_trips_through_its_file_with_kinds_places_and_forces()
    {
        using var host = TestHost.Create();
        Application.PersistentDataPath = folder;
        // A fixed seed gives the same fleet on every run, so a failure can be repeated.
        var rand = new Random(7);
        var fleet = new FleetSave { name = "大舰队 3000" };
        // Forces alternate between 1 and 2, which gives 1500 ships each. NextSingle stays below 1,
        // so x and z run from -1000 up to just under 1000, with many decimals for the file to
        // keep.
        for (int i = 0; i < 3000; i++)
            fleet.ships.Add(new SavedShip
            {
                kind = (int)SavedFleets.Kinds[rand.Next(4)],
                force = 1 + i % 2,
                pos = new Vector3(rand.NextSingle() * 2000 - 1000, rand.NextSingle() * 300, rand.NextSingle() * 2000 - 1000),
            });
        var path = SavedFleets.Save(fleet, out var error);
        Assert.Null(error);
        Assert.Equal(Path.Combine(folder, SavedFleets.FolderName, "大舰队 3000.json"), path);
        // written through a temporary file that is gone
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));

        var back = SavedFleets.Load(path!, out var problem);
        Assert.Null(problem);
        Assert.Equal(3000, back!.ships.Count);
        for (int i = 0; i < 3000; i++)
        {
            Assert.Equal(fleet.ships[i].kind, back.ships[i].kind);
            Assert.Equal(fleet.ships[i].force, back.ships[i].force);
            // Compared exactly, without tolerance: the file must hold enough digits to give back
            // the same float.
            Assert.Equal(fleet.ships[i].pos, back.ships[i].pos);
        }
        Assert.Equal("大舰队 3000", Assert.Single(SavedFleets.List()).Name);
    }

    /// <summary>
    /// Dots and separators each become an underscore, so ../../ turns into six of them and the
    /// result cannot climb out of the folder. Spaces at the ends are cut, and a name with nothing
    /// left gives null.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd", "______etc_passwd")]
    [InlineData("  My fleet  ", "My fleet")]
    [InlineData("a/b\\c:d*e", "a_b_c_d_e")]
    [InlineData("   ", null)]
    [InlineData("..", "__")]
    [InlineData("", null)]
    public void A_name_becomes_a_file_name_inside_the_fleets_folder(string typed, string? file)
    {
        Assert.Equal(file, SavedFleets.CleanName(typed));
    }

    [Fact]
    public void The_battle_s_fleets_saved_and_loaded_into_another_battle_stand_where_they_stood()
    {
        FleetSave saved;
        {
            var (host, reg, _) = Battle();
            // The inner block ends the first game before the second one starts, so the two do not
            // share static state such as FsmMgr.instance.
            using var _h = host;
            // a fleet unlike the one every start builds: a third of force 2 taken out
            foreach (var g in reg.GetLiveShips(2).Where((_, i) => i % 3 == 0).ToArray()) g.Killable!.forceDead(false);
            host.Step(2);
            saved = SavedFleets.Capture(reg, "edited");
            // A capture takes only living ships of the kinds in SavedFleets.Kinds, so the live
            // ships are filtered the same way before counting.
            Assert.Equal(reg.GetLiveShips(1).Count(g => !g.IsDead() && SavedFleets.Kinds.Contains(g.shipType)), saved.Count(1));
            // saved from the editor, where the other fleet is hidden, it is the same
            FsmMgr.instance!.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toShipEditor, new Dictionary<string, object> { ["force"] = 2 }));
            Assert.Equal(Sorted(saved), Sorted(SavedFleets.Capture(reg, "edited")));
            Assert.NotNull(SavedFleets.Save(saved, out _));
        }

        var (host2, reg2, _) = Battle();
        using var _h2 = host2;
        // Makes sure the new battle differs from the saved one; otherwise the checks after Apply
        // would pass even if it did nothing.
        Assert.NotEqual(saved.Count(2), reg2.GetLiveShips(2).Count(g => SavedFleets.Kinds.Contains(g.shipType)));
        var loaded = SavedFleets.Load(SavedFleets.PathOf("edited"), out _)!;
        FleetLoader.Find(host2.Scene)!.Apply(loaded);
        host2.Step(2);
        // read back at once: the battle goes on and its fire soon thins the fleets again
        Assert.Equal(saved.Count(1), reg2.GetLiveShips(1).Count(g => SavedFleets.Kinds.Contains(g.shipType)));
        Assert.Equal(saved.Count(2), reg2.GetLiveShips(2).Count(g => SavedFleets.Kinds.Contains(g.shipType)));
        // every ship flies in to where it was saved
        var again = SavedFleets.Capture(reg2, "again");
        // Just two frames after Apply the capture already gives the saved places, so it does not
        // depend on where the ships are in their flight.
        Assert.Equal(Sorted(saved), Sorted(again));
        Assert.Equal(0, host2.ErrorCount);
    }

    [Fact]
    public void Damaged_and_newer_fleet_files_are_named_in_a_toast_and_left_out_and_the_good_one_loads()
    {
        var (host, reg, rec) = Battle();
        using var _h = host;
        var dir = Path.Combine(folder, SavedFleets.FolderName);
        Directory.CreateDirectory(dir);
        Assert.NotNull(SavedFleets.Save(SavedFleets.Capture(reg, "good"), out _));
        // Three ways to be unusable: this one is cut off in the middle of a ship, the next is
        // valid JSON with a kind that is not accepted, and the last has a version newer than the
        // game reads.
        File.WriteAllText(Path.Combine(dir, "broken.json"), "{\"version\":1,\"ships\":[{\"kind\":2,\"force\":1,\"pos\":");
        File.WriteAllText(Path.Combine(dir, "odd.json"), "{\"version\":1,\"ships\":[{\"kind\":9,\"force\":1,\"pos\":{\"x\":0,\"y\":0,\"z\":0}}]}");
        File.WriteAllText(Path.Combine(dir, "future.json"), "{\"version\":99,\"ships\":[]}");

        var panel = host.Scene.FindObjectOfType<SavedFleetPanel>(true)!;
        // Opening the ship editor shows the panel and makes it read the folder, so the files have
        // to be written before this.
        FsmMgr.instance!.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toShipEditor, new Dictionary<string, object> { ["force"] = 1 }));
        host.Step(3);
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.Equal(["good"], panel.files.Select(f => f.Name));
        // Both damaged files share one toast, so the player does not get a message for each.
        var toast = Assert.Single(Toasts(rec), t => t.Contains("broken", StringComparison.Ordinal));
        Assert.Contains("odd", toast);
        Assert.Contains(host.LogLines, l => l.Contains("future.json is version 99", StringComparison.Ordinal));

        // a file damaged after the list was read is reported at the load, not put in
        int before = reg.GetLiveShips(1).Count;
        // The panel still lists good from its earlier reading, so the damage can only be found
        // when the file is loaded.
        File.WriteAllText(Path.Combine(dir, "good.json"), "not json");
        panel.OnLoad();
        host.Step(2);
        Assert.Contains(Toasts(rec), t => t.Contains("good", StringComparison.Ordinal));
        Assert.Equal(before, reg.GetLiveShips(1).Count);
        // The failed load also takes the file off the list.
        Assert.Empty(panel.files);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void The_lab_s_saved_fleet_goes_into_the_next_battle_and_only_that_one()
    {
        var (host, reg, _) = Battle();
        using var _h = host;
        // One ship a side cannot be confused with the usual fleets, which have more than ten each.
        var small = new FleetSave { name = "pair" };
        small.ships.Add(new SavedShip { kind = (int)ShipType.FS, force = 1, pos = new Vector3(0, 0, -300) });
        small.ships.Add(new SavedShip { kind = (int)ShipType.B, force = 2, pos = new Vector3(0, 0, 300) });
        Assert.NotNull(SavedFleets.Save(small, out _));

        var lab = host.Scene.FindObjectOfType<DigLabCtrl>(true)!;
        lab.ShowDig(true, null);
        host.Step();
        var picker = host.Scene.FindObjectOfType<SavedFleetPicker>(true)!;
        Assert.Null(picker.Chosen);
        // Nothing is chosen at first, which leaves the usual fleets; one step forward reaches the
        // only saved one.
        picker.OnNext();
        Assert.Equal("pair", picker.Chosen?.Name);
        // The picker's choice is confirmed first and the lab after it, so the choice is already
        // made when the lab closes.
        picker.OnOk();
        lab.OnOkClick();
        // the battle the choice was made in keeps its fleets until the scene is rebuilt
        host.Step(30);
        Assert.True(reg.GetLiveShips(1).Count > 1);
        // A different registry object is the sign that the scene has been rebuilt; reg belongs to
        // the old battle from here on.
        host.StepUntil(() => !ReferenceEquals(host.Scene.FindObjectOfType<BuildingKill>(true), reg), 1200);
        var reg2 = host.Scene.FindObjectOfType<BuildingKill>(true)!;
        // Counts only the kinds a saved fleet can hold, so other ships in the registry do not
        // disturb the expected one a side.
        static int Big(BuildingKill r, int f) => r.GetLiveShips(f).Count(g => SavedFleets.Kinds.Contains(g.shipType));
        host.StepUntil(() => Big(reg2, 1) == 1 && Big(reg2, 2) == 1, 1200);
        Assert.Equal(ShipType.FS, reg2.GetLiveShips(1).Single(g => SavedFleets.Kinds.Contains(g.shipType)).shipType);
        // The choice is used up once applied, so the battle after this one gets its usual fleets
        // again.
        Assert.Null(FleetLoader.NextBattle);
    }
}
