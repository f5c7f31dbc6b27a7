/*
 * Drives the camera with mouse and keys in the running game and checks the result mostly by
 * projecting world points back to the screen, so the tests need not know where the ships are.
 * Start waits for the fleets and the pivot and hands the needed objects over in a Battle, which
 * the test disposes together with its host. Distance is measured from camera to pivot, the
 * quantity that focus, wheel and Home change. The framing tests set the fleet size in the
 * preferences during set-up, and then project every live ship.
 */
namespace Kestrix.Game.Tests.Camera;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Battle;
using Kestrix.Game.Camera;
using Kestrix.Game.Defs;
using Kestrix.Game.Tests.Support;

/// <summary>
/// The desktop camera comfort in the real game scene: focus and follow, Home, wheel toward the
/// pointer, middle-drag pan. Screen points are pixels from the bottom left of a 1280x720 screen.
/// </summary>
public sealed class FocusTests
{
    private static readonly Vector2 ScreenCentre = new(640f, 360f);

    private sealed class Battle : IDisposable
    {
        public required TestHost Host;
        public required CameraFocus Focus;
        public required MainCameraCtrl Ctrl;
        public required Kestrix.Engine.Camera Cam;
        public required BuildingKill Registry;
        public required GameObject Centre;

        public void Dispose() => Host.Dispose();

        /// <summary>
        /// Depth is dropped, so the result only means something for a point in front of the camera.
        /// </summary>
        public Vector2 OnScreen(Vector3 world)
        {
            var p = Cam.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>
        /// Takes the first live ship, force 1 before force 2, at least 300 pixels from the sides
        /// and 150 from top and bottom. The depth test is needed because a point behind the camera
        /// can project into the same box. Throws if there is none, so a test fails here and not
        /// later on a null.
        /// </summary>
        public GunShipCtrl ShipOnScreen()
        {
            foreach (var s in Registry.GetLiveShips(1).Concat(Registry.GetLiveShips(2)))
            {
                var p = Cam.WorldToScreenPoint(s.Transform.Position);
                if (p.Z > 0 && p.X > 300 && p.X < 980 && p.Y > 150 && p.Y < 570) return s;
            }
            throw new InvalidOperationException("no ship in the middle of the screen");
        }

        public float Distance() => Vector3.Distance(Ctrl.Transform.Position, Focus.Pivot!.Transform.Position);
    }

    private static Battle Start(int weaponId = WeaponIds.CameraView)
    {
        var host = Harness.Game();
        host.StepSeconds(4f); // the fleets are in and the rig has its pivot
        var ctrl = host.Scene.FindObjectOfType<MainCameraCtrl>(true)!;
        ctrl.shotER!.weaponId = weaponId;
        var b = new Battle
        {
            Host = host,
            Ctrl = ctrl,
            Focus = ctrl.GetComponent<CameraFocus>()!,
            Cam = ctrl.mCamera!,
            Registry = BuildingKill.Find(host.Scene)!,
            Centre = host.Scene.Find(Kestrix.Game.Defs.SceneValues.Centre)!,
        };
        // Distance and the tests use the pivot without a null check, so a rig that is not ready
        // has to fail here.
        Assert.NotNull(b.Focus.Pivot);
        return b;
    }

    [Fact]
    public void F_on_a_ship_follows_it_and_keeps_it_centred_while_it_moves()
    {
        using var b = Start();
        var ship = b.ShipOnScreen();
        b.Host.MoveMouse(b.OnScreen(ship.Transform.Position)).PressKey(KeyCode.F);
        Assert.Same(ship, b.Focus.Following);

        b.Host.StepSeconds(1f); // the glide is over
        // Measured after the glide, as the reference for the whole follow; during the glide the
        // distance is still changing.
        float dist = b.Distance();
        Assert.InRange(dist, b.Focus.followDistance - 2f, b.Focus.followDistance + 2f);
        for (int i = 0; i < 90; i++)
        {
            // push the ship sideways faster than any ship flies: the camera must stay on it
            ship.Transform.Position += new Vector3(3f, 0.5f, -1f);
            b.Host.Step();
            var p = b.OnScreen(ship.Transform.Position);
            Assert.True(Vector2.Distance(p, ScreenCentre) < 3f, $"frame {i}: the ship is at {p}, not the centre");
        }
        Assert.InRange(b.Distance(), dist - 2f, dist + 2f); // and at the same distance
    }

    [Fact]
    public void A_follow_ends_on_Esc_on_a_click_on_empty_space_and_on_the_ship_s_death()
    {
        using var b = Start();
        var ship = b.ShipOnScreen();
        b.Focus.Focus(ship);
        b.Host.StepSeconds(0.7f).PressKey(KeyCode.Escape);
        Assert.Null(b.Focus.Following);

        // Each way of ending the follow starts from a new focus on the same ship, so one ending
        // cannot hide the failure of another.
        b.Focus.Focus(ship);
        b.Host.StepSeconds(0.7f);
        b.Host.Click(new Vector2(20f, 700f - 20f)); // top left of the battle, no ship there
        Assert.Null(b.Focus.Following);

        b.Focus.Focus(ship);
        b.Host.StepSeconds(0.7f);
        // Deactivating the object stands for death here, and the camera gets two frames to notice
        // it.
        ship.GameObject.SetActive(false);
        b.Host.Step(2);
        Assert.Null(b.Focus.Following);
    }

    [Fact]
    public void A_double_click_on_a_ship_follows_it_but_a_slow_second_click_does_not()
    {
        using var b = Start();
        var at = b.OnScreen(b.ShipOnScreen().Transform.Position);
        b.Host.Click(at);
        // Half a second is too long for a double click, so the second click counts as a single
        // one.
        b.Host.StepSeconds(0.5f);
        b.Host.Click(at);
        Assert.Null(b.Focus.Following);
        // Keeps the lone click above from pairing with the first click of the real double click.
        b.Host.StepSeconds(0.5f);
        // The ships have moved on during the wait, so the point is worked out again.
        at = b.OnScreen(b.ShipOnScreen().Transform.Position);
        b.Host.Click(at).Click(at);
        // the ship picked is one drawn under the pointer (ships move and crowd, so not always the same one)
        Assert.NotNull(b.Focus.Following);
    }

    [Fact]
    public void The_wheel_zooms_toward_the_pointer_keeping_the_point_under_it()
    {
        using var b = Start();
        var pointer = new Vector2(900f, 250f);
        var pivot = b.Focus.Pivot!.Transform.Position;
        // the point under the pointer in the plane of the pivot
        Vector3 Under()
        {
            var ray = b.Cam.ScreenPointToRay(pointer);
            var fwd = b.Ctrl.Transform.Forward;
            var piv = b.Focus.Pivot!.Transform.Position;
            return ray.Origin + ray.Direction * (Vector3.Dot(piv - ray.Origin, fwd) / Vector3.Dot(ray.Direction, fwd));
        }
        // Has to be taken before the scroll: the same world point is projected again afterwards
        // and must still lie within 4 pixels of the pointer.
        var under = Under();
        float before = b.Distance();
        b.Host.MoveMouse(pointer).Scroll(1f).Step(); // one notch
        Assert.True(b.Distance() < before - 50f, $"zoomed from {before} to {b.Distance()}");
        Assert.True(Vector2.Distance(b.OnScreen(under), pointer) < 4f, $"the point went to {b.OnScreen(under)}");
        // The pointer is off centre, so holding the point under it requires the pivot to shift. A
        // plain zoom along the view axis would leave the pivot in place.
        Assert.True(Vector3.Distance(b.Focus.Pivot!.Transform.Position, pivot) > 1f, "the pivot stayed");
    }

    [Fact]
    public void A_middle_drag_pans_and_Home_glides_back_to_the_start()
    {
        using var b = Start();
        var c = b.Centre.Transform.Position;
        float startDist = b.Distance();
        var grab = new Vector2(700f, 400f);
        var ray = b.Cam.ScreenPointToRay(grab);
        var fwd = b.Ctrl.Transform.Forward;
        // The world point under the pointer, at the depth of the centre, found before the drag
        // begins.
        var grabbed = ray.Origin + ray.Direction * (Vector3.Dot(c - ray.Origin, fwd) / Vector3.Dot(ray.Direction, fwd));

        // The pointer gets a frame at the grab point before the button goes down, so the drag
        // starts there and not with a jump.
        b.Host.MoveMouse(grab).Step().MouseDown(2).Step();
        // Ten moves of (-20, 8) add up to (-200, 80), and the grabbed point must have followed the
        // pointer all that way.
        for (int i = 1; i <= 10; i++) b.Host.MoveMouse(grab + new Vector2(-20f * i, 8f * i)).Step();
        var to = grab + new Vector2(-200f, 80f);
        Assert.True(Vector2.Distance(b.OnScreen(grabbed), to) < 6f, $"the grabbed point is at {b.OnScreen(grabbed)}, not {to}");
        b.Host.MouseUp(2).Step();
        // Changes the distance as well, so Home has both a moved pivot and a changed zoom to undo.
        b.Host.Scroll(2f).Step();
        Assert.True(Vector3.Distance(b.Focus.Pivot!.Transform.Position, c) > 50f);

        b.Host.PressKey(KeyCode.Home).StepSeconds(1f);
        Assert.True(Vector3.Distance(b.Focus.Pivot!.Transform.Position, c) < 0.01f);
        Assert.InRange(b.Distance(), startDist - 2f, startDist + 2f);
        Assert.True(Vector2.Distance(b.OnScreen(c), ScreenCentre) < 2f);
    }
}

/// <summary>The start's camera frames the battle: every ship is on screen once the fleets are in, at any fleet size.</summary>
public sealed class FramingTests
{
    [Theory]
    [InlineData(100)]
    [InlineData(1000)]
    public void Both_fleets_are_on_screen_from_the_start_camera(int mainShips)
    {
        using var host = Harness.Game(_ =>
        {
            // Written in the set-up callback, so the scene finds the fleet size when it builds the
            // fleets.
            Prefs.SetInt(Kestrix.Game.States.DigLabCtrl.MShipCountKey, mainShips);
            Prefs.SetInt(Kestrix.Game.States.DigLabCtrl.OnKey, 1);
        });
        host.StepSeconds(8f); // the fly-in is over
        var ctrl = host.Scene.FindObjectOfType<MainCameraCtrl>(true)!;
        var cam = ctrl.mCamera!;
        var reg = BuildingKill.Find(host.Scene)!;
        int outside = 0, total = 0;
        foreach (int force in new[] { 1, 2 })
            foreach (var ship in reg.GetLiveShips(force))
            {
                total++;
                var p = cam.WorldToViewportPoint(ship.Transform.Position);
                // Depth is tested along with the edges, because a ship behind the camera can still
                // give x and y between 0 and 1.
                if (p.Z <= 0 || p.X < 0 || p.X > 1 || p.Y < 0 || p.Y > 1) outside++;
            }
        // Guards the next check, which would pass with no ships at all. For 100 main ships more
        // than 540 are required, for 1000 more than 5400.
        Assert.True(total > 3 * mainShips * 2 * 0.9, $"only {total} ships");
        Assert.True(outside == 0, $"{outside} of {total} ships are off screen");
        // and not so far that the battle is a dot: it fills most of the width or the height
        var xs = reg.GetLiveShips(1).Concat(reg.GetLiveShips(2)).Select(s => cam.WorldToViewportPoint(s.Transform.Position)).ToList();
        // Viewport units, so w and h are the shares of the screen between the outermost ships; one
        // of them must exceed 0.6.
        float w = xs.Max(p => p.X) - xs.Min(p => p.X), h = xs.Max(p => p.Y) - xs.Min(p => p.Y);
        Assert.True(w > 0.6f || h > 0.6f, $"the battle fills only {w:0.00} x {h:0.00} of the view");
        var zoom = ctrl.GetComponent<CamViewZoom>()!;
        // The start distance must stay below the zoom's outer limit, so the framing is a view the
        // wheel's range includes.
        Assert.True(Vector3.Distance(ctrl.Transform.Position, ctrl.GetComponent<CameraFocus>()!.Pivot!.Transform.Position) < zoom.scrolMaxDis);
    }
}
