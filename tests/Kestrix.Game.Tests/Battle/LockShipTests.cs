/*
 * Checks how LockShip keeps screen markers for locked ships in step with the messages on the bus.
 * Marks adds a camera, an overlay and a marker template to a BattleFixture. The tests send
 * messages, step the host so that they take effect, then look at the markers from two sides: the
 * shipImageMap entries and the objects under the overlay. Both matter, since an entry could go
 * while its image stayed on screen.
 */
namespace Kestrix.Game.Tests.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Content;
using Kestrix.Game.Core;
using Kestrix.Game.Tests.Support;

public sealed class LockShipTests
{
    /// <summary>A battle with a camera at the origin looking along +z and the marker overlay pointed at it.</summary>
    private sealed class Marks : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the scene already exists when the
        /// constructor adds objects to it.
        /// </summary>
        public readonly BattleFixture Fx = BattleFixture.Create();
        public readonly LockShip Lock;
        public readonly Kestrix.Engine.Camera Cam;
        public readonly GameObject Overlay;

        /// <summary>
        /// Builds the overlay first, hangs the template below it, and fills in LockShip's fields
        /// before the closing Step runs the first frame.
        /// </summary>
        public Marks()
        {
            var camObj = new GameObject("Cam", Fx.Scene);
            Cam = camObj.AddComponent<Kestrix.Engine.Camera>();
            Overlay = new GameObject("LockOverlay", Fx.Scene);
            Overlay.AddComponent<RectTransform>();
            Overlay.AddComponent<Canvas>();
            var src = new GameObject("LockSrc", Fx.Scene);
            src.Transform.SetParent(Overlay.Transform, false);
            src.AddComponent<RectTransform>().sizeDelta = new Vector2(52, 52);
            var img = src.AddComponent<Image>();
            // The template itself stays hidden; the first test checks that a marker's own image is
            // enabled.
            img.Enabled = false;
            Lock = Overlay.AddComponent<LockShip>();
            Lock.src = img;
            Lock.targetCamera = Cam;
            Lock.onLockAC = Overlay.AddComponent<AudioSource>();
            // Without this the source could already be playing at the start, and isPlaying would
            // say nothing about a lock.
            Lock.onLockAC.playOnAwake = false;
            Lock.onLockAC.clip = SoundBank.Clip(SoundBank.LockOn);
            Fx.Host.Step();
        }

        public EventBus Bus => EventBus.instance!;

        /// <summary>
        /// Gives null for a ship without an entry, which the tests use to show that a marker is
        /// gone.
        /// </summary>
        public GameObject? MarkerOf(GunShipCtrl ship) => Lock.shipImageMap.GetValueOrDefault(ship);

        /// <summary>
        /// Counts by name prefix, which leaves out the template under the same parent, and skips
        /// destroyed markers that are still listed as children.
        /// </summary>
        public int MarkersShown => Overlay.Transform.Children.Count(c => c.GameObject.Name.StartsWith(LockShip.MarkerPrefix, StringComparison.Ordinal) && !c.GameObject.IsDestroyed);

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void A_locked_ship_gets_one_pulsing_marker_beside_the_template_on_its_screen_point_and_one_sound()
    {
        using var m = new Marks();
        var ship = m.Fx.Ship("M1", 2, new Vector3(0, 0, 100));
        m.Bus.Send(Evts.MsgStr_LockUnit, ship.GameObject, 0, 0, 0);
        m.Fx.Host.Step();

        var marker = m.MarkerOf(ship)!;
        Assert.Equal("Lock:M1", marker.Name);
        Assert.Same(m.Lock.src!.Transform.Parent, marker.Transform.Parent);
        Assert.True(marker.GetComponent<Image>()!.Enabled);
        // The ship sits on the camera's axis at (0, 0, 100), so its screen point is the middle of
        // the screen.
        var centre = new Vector2(Input.ScreenSize.X / 2, Input.ScreenSize.Y / 2);
        Assert.True(Vector2.Distance(centre, new Vector2(marker.Transform.Position.X, marker.Transform.Position.Y)) < 1f);
        var pulse = marker.GetComponent<Tween>()!;
        Assert.Equal((TweenKind.ScaleTo, LoopType.pingPong, 0.3f), (pulse.Kind, pulse.LoopType, pulse.Duration));
        Assert.Equal(LockShip.PulseScale, pulse.To);
        Assert.True(m.Lock.onLockAC!.isPlaying);

        // locking it again: no second marker, no second sound
        m.Lock.onLockAC.Stop();
        // The sound was stopped just before, so if it plays after this message, the second lock
        // started it.
        m.Bus.Send(Evts.MsgStr_LockUnit, ship.GameObject, 0, 0, 0);
        m.Fx.Host.Step();
        Assert.Equal(1, m.MarkersShown);
        Assert.False(m.Lock.onLockAC.isPlaying);

        // the marker follows its ship
        ship.Transform.Position = new Vector3(20, 0, 100);
        // The marker is placed anew as frames run, so the ship's move shows only after a step.
        m.Fx.Host.Step();
        Assert.True(marker.Transform.Position.X > centre.X + 10f);
    }

    [Theory]
    [InlineData(Evts.MsgStr_UnitHit)]
    [InlineData(Evts.MsgStr_Dead)]
    [InlineData(Evts.MsgStr_UnLockUnit)]
    public void A_hit_a_death_or_an_unlock_removes_that_ships_marker_at_once(Evts message)
    {
        using var m = new Marks();
        var a = m.Fx.Ship("A", 2, new Vector3(0, 0, 100));
        // A second locked ship shows that the message removes the marker of the ship it names and
        // no other.
        var b = m.Fx.Ship("B", 2, new Vector3(10, 0, 100));
        m.Bus.Send(Evts.MsgStr_LockUnit, a.GameObject, 0, 0, 0);
        m.Bus.Send(Evts.MsgStr_LockUnit, b.GameObject, 0, 0, 0);
        m.Fx.Host.Step();
        Assert.Equal(2, m.MarkersShown);

        m.Bus.Send(message, a.GameObject, 0, 0, 0);
        m.Fx.Host.Step();
        Assert.Null(m.MarkerOf(a));
        Assert.NotNull(m.MarkerOf(b));
        Assert.Equal(1, m.MarkersShown);
    }

    [Fact]
    public void A_change_of_skill_removes_every_marker()
    {
        using var m = new Marks();
        for (int i = 0; i < 3; i++)
            m.Bus.Send(Evts.MsgStr_LockUnit, m.Fx.Ship("S" + i, 2, new Vector3(i * 5, 0, 100)).GameObject, 0, 0, 0);
        m.Fx.Host.Step();
        Assert.Equal(3, m.MarkersShown);
        m.Bus.Send(Evts.MsgStr_Skill_Changed, "21");
        m.Fx.Host.Step();
        Assert.Empty(m.Lock.shipImageMap);
        Assert.Equal(0, m.MarkersShown);
    }

    [Fact]
    public void A_marker_goes_after_its_time_out_even_while_the_ship_stays_locked_and_an_old_time_out_spares_a_newer_marker()
    {
        using var m = new Marks();
        var ship = m.Fx.Ship("M1", 2, new Vector3(0, 0, 100));
        m.Bus.Send(Evts.MsgStr_LockUnit, ship.GameObject, 0, 0, 0);
        // The times pin the time-out between two bounds. The second marker is still there 1.2
        // seconds after its lock, when the first lock is about 2.4 seconds old, and is gone at 2.2
        // seconds. A time-out outside roughly 1.2 to 2.2 seconds breaks this test.
        m.Fx.Host.StepSeconds(1.2f);
        // hit, then locked again: the new marker has a full time-out of its own
        m.Bus.Send(Evts.MsgStr_UnitHit, ship.GameObject, 0, 0, 0);
        m.Fx.Host.Step();
        m.Bus.Send(Evts.MsgStr_LockUnit, ship.GameObject, 0, 0, 0);
        m.Fx.Host.Step();
        var second = m.MarkerOf(ship)!;
        m.Fx.Host.StepSeconds(1.2f); // the first marker's time-out has passed
        // Being the same object shows that the marker was left alone, not removed and made again.
        Assert.Same(second, m.MarkerOf(ship));
        Assert.False(second.IsDestroyed);
        m.Fx.Host.StepSeconds(1f);
        Assert.Null(m.MarkerOf(ship));
        Assert.Equal(0, m.MarkersShown);
    }

    [Fact]
    public void Messages_about_objects_without_a_ship_change_nothing()
    {
        using var m = new Marks();
        var rock = new GameObject("Rock", m.Fx.Scene);
        var ship = m.Fx.Ship("M1", 2, new Vector3(0, 0, 100));
        m.Bus.Send(Evts.MsgStr_LockUnit, ship.GameObject, 0, 0, 0);
        m.Bus.Send(Evts.MsgStr_LockUnit, rock, 0, 0, 0);
        m.Bus.Send(Evts.MsgStr_UnitHit, rock, 0, 0, 0);
        // The cast picks the overload that takes a GameObject; a bare null would not say which one
        // is meant.
        m.Bus.Send(Evts.MsgStr_Dead, (GameObject?)null, 0, 0, 0);
        m.Fx.Host.Step();
        Assert.Single(m.Lock.shipImageMap);
        Assert.Equal(0, m.Fx.Host.ErrorCount);
    }

    [Fact]
    public void A_lock_message_lent_again_after_delivery_leaves_the_marker_as_it_was()
    {
        using var m = new Marks();
        EventBus.instance!.poisonReturned = false; // re-lent, as in a Release build
        var ship = m.Fx.Ship("M1", 2, new Vector3(0, 0, 100));
        var other = m.Fx.Ship("M2", 2, new Vector3(10, 0, 100));
        m.Bus.Send(Evts.MsgStr_LockUnit, ship.GameObject, 0, 0, 0);
        m.Fx.Host.Step();
        // Keeps the message object itself, not a copy, so that its reuse can be observed.
        var handed = m.Fx.Rec.Handed[^1];
        // the same message object comes back with another ship and another name
        m.Bus.Send(Evts.MsgStr_Common_NotShortClick, other.GameObject, 0, 0, 0);
        // Proves that the object really was lent again; otherwise the checks below would pass
        // without testing anything.
        Assert.Same(other.GameObject, handed.data);
        m.Fx.Host.StepSeconds(1f);
        // The message now names M2, so a marker that still read its ship from the message would
        // change here.
        Assert.Equal("Lock:M1", m.MarkerOf(ship)!.Name);
        Assert.Null(m.MarkerOf(other));
        // Brings the total to 2.1 seconds after the lock, past the marker's time-out.
        m.Fx.Host.StepSeconds(1.1f);
        Assert.Empty(m.Lock.shipImageMap); // the time-out still took its own ship's marker
    }
}
