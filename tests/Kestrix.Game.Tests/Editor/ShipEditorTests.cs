/*
 * Puts the real game scene into the ship editor and checks what a player can do there. Battle
 * boots the scene and returns the host, the ship registry and a recorder; Open sends the state
 * machine into the editor for one force; the mouse, the panel's handlers or direct calls then act
 * on it. Placed ships are counted from the recorder's reset messages, so a test first notes the
 * length of rec.Got and counts from that index. Every test owns the host it got from Battle and
 * disposes it.
 */
namespace Kestrix.Game.Tests.Editor;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Camera;
using Kestrix.Game.Core;
using Kestrix.Game.Defs;
using Kestrix.Game.Editor;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

/// <summary>The ship editor in the real game scene, headless: placing, clearing, hiding and leaving.</summary>
public class ShipEditorTests
{
    /// <summary>The battle with both fleets in, and a recorder of the ships brought to life.</summary>
    private static (TestHost host, BuildingKill reg, Recorder rec) Battle(float frame = 1f / 60f)
    {
        // The callback fills this in while Harness.Game builds the scene, so it has a value once
        // that call returns and the later use of rec! depends on it.
        Recorder? rec = null;
        var host = Harness.Game(s => rec = Recorder.Add(s));
        // With this filter only reset messages are kept, and those are what Revived counts. A test
        // that looks for other messages has to replace the filter first.
        rec!.Filter = m => m.name == Evts.MsgStr_Reset;
        host.FrameSeconds = frame;
        var reg = host.Scene.FindObjectOfType<BuildingKill>(true)!;
        // More than ten live ships on both sides means later lookups of targets, shooters and
        // battleships have something to find. The ships may still be flying in at this point.
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus && reg.GetLiveShips(1).Count > 10 && reg.GetLiveShips(2).Count > 10, 600);
        return (host, reg, rec);
    }

    /// <summary>
    /// The mode is asserted before any frame is stepped, so the event has to switch the state
    /// within SendEvt itself. The two steps after it let the editor run before a test touches it.
    /// </summary>
    private static void Open(TestHost host, int force)
    {
        FsmMgr.instance!.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toShipEditor, new Dictionary<string, object> { ["force"] = force }));
        Assert.Equal(FsmEnumStatus.ShipEditor, Harness.Mode);
        host.Step(2);
    }

    /// <summary>
    /// Works before the editor is opened as well as after, since the first test takes its editor
    /// while the battle is still on.
    /// </summary>
    private static ShipEditor EditorOf(TestHost host, int force) => StatusShipEditor.GetEditor(force)!;

    /// <summary>A point of the placement plane above the fleet, where no ship of it stands in the way.</summary>
    private static Vector2 PlanePoint(ShipEditor editor, float up = 150f)
    {
        // TransformPoint multiplies by the wall's scale, so dividing by it first keeps "up" in
        // world units: with a scale of 10, 150 becomes 15 locally and 150 again in the world.
        var wall = editor.touchWall!.Transform;
        var p = editor.editorCamera!.WorldToScreenPoint(wall.TransformPoint(new Vector3(0f, up / wall.LossyScale.Y, 0f)));
        // A point behind the camera also projects to some screen position, and a press there would
        // miss the plane. This stops such a setup from passing as "nothing placed".
        Assert.True(p.Z > 0f);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>How many ships of the type and force came to life since message <paramref name="from"/>.</summary>
    private static int Revived(Recorder rec, ShipType type, int force, int from = 0)
        => rec.Got.Skip(from).Select(m => m.data?.GetComponent<GunShipCtrl>()).Where(g => g is not null && g.shipType == type && g.force == force).Distinct().Count();

    /// <summary>
    /// Sums the four types the editor can place, for tests that do not care which one is selected.
    /// Revived counts distinct ships, so one that came to life twice since "from" still counts
    /// once.
    /// </summary>
    private static int RevivedShips(Recorder rec, int force, int from)
        => Revived(rec, ShipType.FS, force, from) + Revived(rec, ShipType.B, force, from) + Revived(rec, ShipType.M, force, from) + Revived(rec, ShipType.S, force, from);

    /// <summary>
    /// Goes through the panel's own handlers, so the path from the panel to the editor's
    /// targetShipType is tested too.
    /// </summary>
    private static void Pick(ShipType type)
    {
        var ui = Kestrix.Engine.Scene.Active.FindObjectOfType<ShipEditorUICtrl>(true)!;
        switch (type)
        {
            case ShipType.FS: ui.Create_FS(); break;
            case ShipType.B: ui.Create_B(); break;
            case ShipType.M: ui.Create_M(); break;
            // Any type that is not FS, B or M ends up here and picks S.
            default: ui.Create_S(); break;
        }
    }

    [Theory]
    [InlineData(ShipType.S)]
    [InlineData(ShipType.FS)]
    public void The_press_that_opened_the_editor_places_nothing_however_long_it_is_held(ShipType type)
    {
        var (host, _, rec) = Battle();
        using var _h = host;
        var editor = EditorOf(host, 1);
        // Set on the editor directly, because the press has to be down before the editor opens.
        editor.targetShipType = type;
        // the tap on a ship that opens the editor is still down when the editor shows
        host.MoveMouse(PlanePoint(editor)).MouseDown();
        // Sent here instead of through Open, whose two steps would run before "from" is taken and
        // could hide a ship placed in the first editor frames.
        FsmMgr.instance!.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toShipEditor, new Dictionary<string, object> { ["force"] = 1 }));
        int from = rec.Got.Count;
        host.StepSeconds(0.5f);
        // The two types would fail at different moments: S streams while the button is held, so
        // the half second would show it, while FS is placed on release, so this would.
        host.MouseUp().Step(3);
        Assert.Equal(FsmEnumStatus.ShipEditor, Harness.Mode);
        Assert.Equal(0, Revived(rec, type, 1, from));

        // the next press places as usual
        host.MouseDown().Step(3).MouseUp().Step(3);
        // Three frames at 60 a second are 0.05 s. FS gives one ship on release; S, at one per 0.02
        // s, gives at most three.
        Assert.InRange(Revived(rec, type, 1, from), 1, 3);
        Assert.Equal(0, host.ErrorCount);
    }

    [Theory]
    [InlineData(1, ShipType.B)]
    [InlineData(2, ShipType.FS)]
    [InlineData(1, ShipType.FS)]
    public void A_big_ship_is_placed_on_release_only_one_per_tap(int force, ShipType type)
    {
        var (host, reg, rec) = Battle();
        using var _ = host;
        Open(host, force);
        var editor = EditorOf(host, force);
        Pick(type);
        host.Step(2);
        // Confirms that the panel drives the editor of the force just opened, not the other one.
        Assert.Equal(type, editor.targetShipType);

        int from = rec.Got.Count;
        host.MoveMouse(PlanePoint(editor)).MouseDown().StepSeconds(2f);
        // Two seconds of holding is far longer than the streaming interval of small ships, so a
        // big ship treated as a small one would show up here.
        Assert.Equal(0, Revived(rec, type, force, from));
        host.MouseUp().Step(3);
        Assert.Equal(1, Revived(rec, type, force, from));
        // The force is left out of this filter on purpose of the next check: Single throws if the
        // press produced a ship of this type for both fleets, and the following line then tells
        // whose it is.
        var placed = rec.Got.Skip(from).Select(m => m.data?.GetComponent<GunShipCtrl>()).Where(g => g is not null && g.shipType == type).Distinct().Single()!;
        Assert.Equal(force, placed.force);
        Assert.Contains(placed, reg.GetLiveShips(force));
        Assert.Contains(placed, reg.gunShips);
        // its mark pops up where it was placed
        Assert.Single(editor.GetComponentsInChildren<Transform>(false), t => t.GameObject.Name.StartsWith("HitShow", StringComparison.Ordinal));

        // ten quick taps at 60 frames a second: ten ships, none dropped between the frames
        from = rec.Got.Count;
        // One frame down and two up make three frames a tap, so ten taps take 30 frames, half a
        // second. Since Revived counts distinct ships, the ten have to be ten different ones.
        for (int i = 0; i < 10; i++) host.MouseDown().Step().MouseUp().Step(2);
        Assert.Equal(10, Revived(rec, type, force, from));
        Assert.Equal(0, host.ErrorCount);
    }

    [Theory]
    [InlineData(ShipType.S, 1f / 60f)]
    [InlineData(ShipType.S, 1f / 240f)]
    [InlineData(ShipType.M, 1f / 144f)]
    public void Small_ships_stream_while_held_at_most_one_per_fiftieth_of_a_second(ShipType type, float frame)
    {
        // The frame time goes into Battle because the limit must hold however finely a second is
        // cut.
        var (host, _, rec) = Battle(frame);
        using var _h = host;
        Open(host, 1);
        var editor = EditorOf(host, 1);
        Pick(type);
        host.Step(2);

        int from = rec.Got.Count;
        // a drag across the plane, so that ships already placed do not stand in the way
        var a = PlanePoint(editor);
        // Float division can put 1 / (1 / 60) a hair above 60, which Ceiling would turn into 61
        // frames. Taking off 0.001 first keeps it at 60, so the hold lasts one second.
        int frames = (int)MathF.Ceiling(1f / frame - 1e-3f);
        host.MoveMouse(a).MouseDown();
        // The pointer sweeps from 400 pixels left of the point to nearly 400 right: at 60 frames
        // the last offset is -400 + 800 * 59 / 60, about 387. The float 800 comes first, so no
        // integer division takes place.
        for (int i = 0; i < frames; i++)
            host.MoveMouse(a + new Vector2(-400f + 800f * i / frames, 0f)).Step();
        host.MouseUp().Step(2);
        int placed = Revived(rec, type, 1, from);
        // Fifty is one ship per 0.02 s over the second. The lower bound allows for whole frames: a
        // timer restarted at each ship would wait two frames at 60 a second and give 30, or five
        // at 240 and give 48.
        Assert.InRange(placed, 25, 50);
        // and nothing more once the button is up
        host.StepSeconds(0.5f);
        Assert.Equal(placed, Revived(rec, type, 1, from));
    }

    [Fact]
    public void A_touch_off_the_plane_or_over_the_panel_places_nothing()
    {
        var (host, _, rec) = Battle();
        using var _h = host;
        Open(host, 1);
        var editor = EditorOf(host, 1);
        // Taken before the plane is moved, because PlanePoint projects the plane's own position
        // and would otherwise follow it.
        var point = PlanePoint(editor);
        // the plane set beyond the ray's reach: the touch meets nothing
        editor.touchWall!.Transform.LocalPosition = new Vector3(0f, 0f, 3f * ShipEditor.RayLength);
        int from = rec.Got.Count;
        host.MoveMouse(point).MouseDown().StepSeconds(0.3f).MouseUp().Step(2);
        Assert.Equal(0, RevivedShips(rec, 1, from));
        // Puts the plane back in reach, so that in the second half the panel is the thing that
        // keeps a ship from being placed.
        editor.touchWall.Transform.LocalPosition = editor.touchWallPos;
        // the panel's bar at the bottom
        host.MoveMouse(new Vector2(Input.ScreenWidth / 2f, 40f)).MouseDown().StepSeconds(0.3f).MouseUp().Step(2);
        Assert.Equal(0, RevivedShips(rec, 1, from));
        Assert.True(editor.GameObject.ActiveSelf);
    }

    [Fact]
    public void Cleared_ships_are_revived_before_any_new_copy_is_made()
    {
        var (host, reg, rec) = Battle();
        using var _h = host;
        Open(host, 1);
        var editor = EditorOf(host, 1);
        var ui = host.Scene.FindObjectOfType<ShipEditorUICtrl>(true)!;
        // Copied to a list before the clear, in registry order, because that order is compared
        // with the order of revival below.
        var battleships = reg.gunShips.Where(g => g.force == 1 && g.shipType == ShipType.B).ToList();
        Assert.NotEmpty(battleships);

        ui.Clear();
        host.Step(3);
        Assert.Empty(reg.GetLiveShips(1));
        // Clearing kills the ships but leaves the objects in place; the taps below bring these
        // same objects back.
        Assert.All(battleships, b => Assert.True(b.IsDead()));
        Assert.True(reg.GetLiveShips(2).Count > 10); // the other fleet is not touched

        ui.Create_B();
        host.Step(2);
        // The search includes inactive objects, so dead ships are in both counts. Reviving one
        // leaves the totals alone and only a copy raises them.
        int copies = host.Scene.FindObjectsOfType<GunShipCtrl>(true).Length;
        int bCount = host.Scene.FindObjectsOfType<GunShipCtrl>(true).Count(g => g.shipType == ShipType.B);
        host.MoveMouse(PlanePoint(editor));
        for (int i = 0; i < battleships.Count; i++) host.MouseDown().Step().MouseUp().Step(2);
        // the dead battleships came back, first registered first, and nothing was copied
        var revived = rec.Got.Select(m => m.data?.GetComponent<GunShipCtrl>()).Where(g => g is not null && g.shipType == ShipType.B && g.force == 1).ToList();
        // This compares the sequence, not just the set. The recorder also holds the resets from
        // the start of the battle, so the last ones are taken, one for each tap.
        Assert.Equal(battleships, revived.TakeLast(battleships.Count));
        Assert.Equal(copies, host.Scene.FindObjectsOfType<GunShipCtrl>(true).Length);
        Assert.All(battleships, b => Assert.False(b.IsDead()));

        // one more is a new copy, registered and alive
        host.MouseDown().Step().MouseUp().Step(3);
        // New ships are added at the end of the registry, so the last entry is the one just made.
        var fresh = reg.gunShips[^1];
        Assert.DoesNotContain(fresh, battleships);
        Assert.Equal((ShipType.B, 1), (fresh.shipType, fresh.force));
        Assert.Contains(fresh, reg.GetLiveShips(1));
        Assert.Equal(bCount + 1, host.Scene.FindObjectsOfType<GunShipCtrl>(true).Count(g => g.shipType == ShipType.B));
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_new_carrier_builds_its_own_swarm_a_frame_after_it_is_made()
    {
        var (host, reg, _) = Battle();
        using var _h = host;
        Open(host, 2);
        var editor = EditorOf(host, 2);
        // Calls the editor directly, without mouse or panel, so the ship and its place are known
        // exactly.
        var fs = editor.CreateShip(ShipType.FS, new Vector3(0f, 300f, 400f))!;
        Assert.NotNull(fs);
        var carrier = fs.GetComponent<Kestrix.Game.Fighter.FigtherAutoCtrl>()!;
        // The swarm does not exist yet when CreateShip returns, so some frames have to pass before
        // it is counted.
        host.Step(4);
        Assert.Equal(Kestrix.Game.Defs.BattleDefs.Flagship.Fighters, carrier.figtherAutos.Length);
        Assert.All(carrier.figtherAutos, f => Assert.NotNull(f));
        // none of them is its template's: the flagship it was copied from keeps its own
        var template = editor.srcObj[0]!.GetComponent<Kestrix.Game.Fighter.FigtherAutoCtrl>()!;
        // Copying an object can leave its array pointing at the template's fighters. Two carriers
        // would then share one swarm, and this intersection would not be empty.
        Assert.Empty(carrier.figtherAutos.Intersect(template.figtherAutos));
        Assert.Equal(ShipType.FS, fs.shipType);
        Assert.Contains(fs, reg.GetLiveShips(2));
        // types outside the four place nothing
        Assert.Null(editor.CreateShip(ShipType.SS, Vector3.Zero));
        Assert.Null(editor.CreateShip((ShipType)7, Vector3.Zero));
    }

    /// <summary>
    /// The rows tell truncation from its neighbours: -3.9 would be -4 if floored, and 0.6 would be
    /// 1 if rounded.
    /// </summary>
    [Theory]
    [InlineData(12.7f, 12)]
    [InlineData(-3.9f, -3)]
    [InlineData(0.6f, 0)]
    [InlineData(-250f, -250)]
    public void The_depth_slider_moves_the_plane_by_whole_units_toward_zero(float value, int expected)
    {
        var (host, _, _) = Battle();
        using var _h = host;
        Open(host, 1);
        var editor = EditorOf(host, 1);
        var ui = host.Scene.FindObjectOfType<ShipEditorUICtrl>(true)!;
        var start = editor.touchWallPos;
        ui.slider!.value = value;
        host.Step(2);
        // The slider's value is an offset along Z from the rest position touchWallPos, so X and Y
        // have to stay as they were.
        Assert.Equal(start + new Vector3(0f, 0f, expected), editor.touchWall!.Transform.LocalPosition);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.depthText!.text);
    }

    [Fact]
    public void While_editing_only_the_edited_fleet_is_shown_and_every_fleet_comes_back_after()
    {
        var (host, reg, _) = Battle();
        using var _h = host;
        var fleets = host.Scene.FindObjectsOfType<SetForce>(true);
        // With exactly two fleets known to be there, the loops over them below cannot pass for
        // want of one.
        Assert.Equal(2, fleets.Length);
        var knocked = reg.GetLiveShips(1).First(g => g.shipType == ShipType.S);
        // A ship out of control when the editor opens is finished off rather than hidden with its
        // fleet; the last checks make sure it does not return.
        knocked.outOfControl = true;
        // There may be no shot in the air at this moment. The check below accepts null, and also a
        // shot that is destroyed or switched off.
        var shot = host.Scene.FindObjectsOfType<Kestrix.Game.Weapons.ZdCtrl>(false).FirstOrDefault(z => z is not Kestrix.Game.Weapons.ZdCtrl_Ship);

        Open(host, 1);
        Assert.All(fleets, f => Assert.Equal(f.force == 1, f.GameObject.ActiveSelf));
        Assert.True(knocked.IsDead());
        Assert.True(shot is null || shot.IsDestroyed || !shot.GameObject.ActiveInHierarchy);
        Assert.True(EditorOf(host, 1).GameObject.ActiveSelf);
        Assert.False(EditorOf(host, 2).GameObject.ActiveSelf);
        var ui = host.Scene.FindObjectOfType<ShipEditorUICtrl>(true)!;
        Assert.True(ui.GameObject.ActiveSelf);
        Assert.Equal(1, ui.targetForce);

        // Esc pauses the editor in the menu; the editor's own Exit leaves it
        var menu = host.Scene.FindObjectOfType<PauseMenu>(true)!;
        host.PressKey(KeyCode.Escape);
        Assert.True(menu.IsOpen);
        Assert.Equal(FsmEnumStatus.ShipEditor, Harness.Mode);
        host.PressKey(KeyCode.Escape);
        Assert.False(menu.IsOpen);
        // Single throws unless exactly one button below the panel has this name, so renaming it in
        // the scene breaks this test.
        ui.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == "Exit").Click();
        host.Step();
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.All(fleets, f => Assert.True(f.GameObject.ActiveSelf));
        Assert.False(EditorOf(host, 1).GameObject.ActiveSelf);
        Assert.False(ui.GameObject.ActiveSelf);
        host.Step(2);
        Assert.True(knocked.IsDead()); // gone, not back with its fleet
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Rain_missiles_in_flight_are_cleared_when_the_editor_opens_and_do_not_hit_the_edited_fleet()
    {
        var (host, reg, rec) = Battle();
        using var _h = host;
        // the fleets are home: a missile fired from a ship still flying in leaves the battle space at once
        host.StepUntil(() => host.Scene.FindObjectsOfType<FastMoveFrom>(false).All(m => !m.Enabled), 600);
        var targets = reg.GetLiveShips(1);
        var shooters = reg.GetLiveShips(2).Where(g => g.ShoutRocketRainChk()).Take(5).ToArray();
        // Without a ready shooter the rest would prove nothing, so an empty list fails here.
        Assert.NotEmpty(shooters);
        foreach (var g in shooters) g.ShoutRocketRain(targets[0].GameObject, 2, 11, 0f, -1);
        host.StepSeconds(0.5f);
        static int Flying(TestHost h) => h.Scene.FindObjectsOfType<Kestrix.Game.Weapons.ZdCtrl_RocketRain>(false).Count(z => !z.isDead);
        // Missiles must be in the air before the editor opens, or the zero afterwards would say
        // nothing about clearing.
        Assert.True(Flying(host) > 0);

        // Set before opening, so a hit on force 1 during the switch is caught too. Resets recorded
        // earlier stay in the list, which is why the last check goes by message name.
        rec.Filter = m => m.name == Evts.MsgStr_UnitHit && m.data?.GetComponent<GunShipCtrl>() is { force: 1 };
        Open(host, 1);
        host.Step(2);
        Assert.Equal(0, Flying(host));
        // Gives a missile that survived unseen the time to reach the fleet and report a hit.
        host.StepSeconds(5f);
        Assert.DoesNotContain(rec.Got, m => m.name == Evts.MsgStr_UnitHit);
    }

    [Fact]
    public void Leaving_gives_back_the_camera_its_mode_the_hud_and_the_time_scale()
    {
        var (host, _, _) = Battle();
        using var _h = host;
        var main = host.Scene.FindObjectOfType<MainCameraCtrl>(true)!;
        var hud = host.Scene.FindObjectOfType<UICtrl_R>(true)!;
        var orbit = main.GetComponent<CamViewRotateTarget>()!;
        // A value other than 1 lets the test tell a restored time scale from one merely reset,
        // since the editor itself runs at 1.
        Time.TimeScale = 0.25f;
        host.StepSeconds(0.5f);
        var pos = main.Transform.LocalPosition;
        var rot = main.Transform.LocalRotation;
        // The main camera hangs under a parent, so its local position alone would not show that
        // the parent had moved.
        var carrier = main.Transform.Parent!.LocalPosition;
        var aim = (orbit.x, orbit.y, orbit.fx, orbit.fy);
        Assert.True(main.canCtrl && main.mCamera!.Enabled);

        Open(host, 2);
        // the editor's camera draws meanwhile; the main one is off and holds still
        Assert.False(main.mCamera!.Enabled);
        Assert.False(main.canCtrl);
        Assert.True(EditorOf(host, 2).editorCamera!.IsActiveAndEnabled);
        Assert.DoesNotContain(hud.GetComponentsInChildren<Canvas>(true), c => c.Enabled);
        Assert.Equal(1f, Time.TimeScale);
        host.StepSeconds(1f);

        // No frame is stepped between Exit and the checks, so positions and angles can be compared
        // exactly. A step here would let the orbit move them.
        host.Scene.FindObjectOfType<ShipEditorUICtrl>(true)!.Exit();
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.Equal(0.25f, Time.TimeScale);
        Assert.True(main.mCamera.Enabled && main.Enabled && main.canCtrl);
        Assert.False(EditorOf(host, 2).editorCamera!.IsActiveAndEnabled);
        Assert.True(hud.GetComponentsInChildren<Canvas>(true).All(c => c.Enabled));
        Assert.Equal(carrier, main.Transform.Parent!.LocalPosition);
        Assert.Equal(pos, main.Transform.LocalPosition);
        Assert.Equal(rot, main.Transform.LocalRotation);
        Assert.Equal(aim, (orbit.x, orbit.y, orbit.fx, orbit.fy));
        // and it turns on from there
        host.Step(3);
        // Three frames of orbit move the camera a little, while a jump to some stale position
        // would exceed five units.
        Assert.True(Vector3.Distance(pos, main.Transform.LocalPosition) < 5f);
    }
}
