/*
 * Checks when the two touch marks appear, where they sit and when they vanish, for a mouse on the
 * desktop and for fingers on a phone. Marks builds an overlay with both marks and a button; a test
 * sets input on its Host and then calls Frame, which steps the host before running TouchPoint's
 * update. Visibility is read from the images' Enabled flags. Platform and mouse presence are
 * static settings, so each test disposes its Marks before another one relies on them.
 */
namespace Kestrix.Game.Tests.Battle;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Battle;

public sealed class TouchPointTests
{
    private sealed class Marks : IDisposable
    {
        public readonly TestHost Host;
        public TouchPoint Tp = null!;
        public Image Button = null!;

        public Marks(RuntimePlatform platform)
        {
            Host = TestHost.Create(s =>
            {
                Application.Platform = platform;
                // Must follow the platform assignment, because IsMobile depends on it: Android
                // gets no mouse, the Linux player gets one.
                Input.MousePresent = !Application.IsMobile;
                var overlay = new GameObject("TouchOverlay", s);
                overlay.AddComponent<RectTransform>();
                overlay.AddComponent<Canvas>();
                Tp = overlay.AddComponent<TouchPoint>();
                Tp.image1 = Mark(overlay, "Touch1");
                Tp.image2 = Mark(overlay, "Touch2");
                // a button in the bottom left corner
                var b = new GameObject("Button", s);
                b.Transform.SetParent(overlay.Transform, false);
                var r = b.AddComponent<RectTransform>();
                // With anchors and pivot at zero, the 100 by 100 button covers the bottom left
                // corner. The point (50, 50) is therefore over it and (600, 300) is well clear.
                r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
                r.sizeDelta = new Vector2(100, 100);
                Button = b.AddComponent<Image>();
            });
            Tp.ShowImage(true);
            // Marks are allowed but none is showing, so each test starts from a clean state and
            // sees only the effect of its own input.
            Tp.Clear();
            Host.Step();
        }

        private static Image Mark(GameObject parent, string name)
        {
            var go = new GameObject(name, parent.Scene);
            go.Transform.SetParent(parent.Transform, false);
            go.AddComponent<RectTransform>();
            var img = go.AddComponent<Image>();
            // A mark lies right under the pointer. If it took raycasts, it would count as
            // interface, just like the button, and block its own updates.
            img.raycastTarget = false;
            return img;
        }

        /// <summary>One frame of input, then the camera's per-frame call.</summary>
        public void Frame()
        {
            // The step comes first so that OnUpdate reads the input of this frame and not of the
            // one before.
            Host.Step();
            Tp.OnUpdate();
        }

        public (bool, bool) Shown => (Tp.image1!.Enabled, Tp.image2!.Enabled);

        public void Dispose()
        {
            Input.MousePresent = true; // the input reset leaves it as set
            Host.Dispose();
        }
    }

    [Fact]
    public void On_the_desktop_the_first_mark_follows_the_held_mouse_and_both_go_when_it_is_released()
    {
        using var m = new Marks(RuntimePlatform.LinuxPlayer);
        m.Host.MoveMouse(new Vector2(600, 300)).MouseDown();
        m.Frame();
        Assert.Equal((true, false), m.Shown);
        Assert.Equal(new Vector3(600, 300, 0), m.Tp.image1!.Transform.Position);
        // Only the pointer moves; the button pressed earlier stays down until MouseUp.
        m.Host.MoveMouse(new Vector2(640, 320));
        m.Frame();
        Assert.Equal(new Vector3(640, 320, 0), m.Tp.image1.Transform.Position);
        m.Host.MouseUp();
        m.Frame();
        Assert.Equal((false, false), m.Shown);
        Assert.True(m.Tp.image1.GameObject.ActiveSelf); // the objects stay, only the images go
    }

    [Fact]
    public void Over_a_button_nothing_changes()
    {
        using var m = new Marks(RuntimePlatform.LinuxPlayer);
        m.Host.MoveMouse(new Vector2(600, 300)).MouseDown();
        m.Frame();
        m.Host.MoveMouse(new Vector2(50, 50));
        m.Frame();
        Assert.Equal((true, false), m.Shown);
        // The mark keeps the last point on the battle and does not jump to (50, 50), although the
        // mouse is still held.
        Assert.Equal(new Vector3(600, 300, 0), m.Tp.image1!.Transform.Position);
    }

    [Fact]
    public void A_press_on_the_battle_released_over_a_button_takes_the_mark_away()
    {
        using var m = new Marks(RuntimePlatform.LinuxPlayer);
        m.Host.MoveMouse(new Vector2(600, 300)).MouseDown();
        m.Frame();
        m.Host.MoveMouse(new Vector2(50, 50));
        m.Frame();
        // Being over the button freezes the mark only while the mouse is held. A release there
        // must still be noticed, or the mark would stay on screen for good.
        m.Host.MouseUp();
        m.Frame();
        Assert.Equal((false, false), m.Shown);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, false, false)]
    public void On_a_phone_one_or_two_fingers_are_marked_and_none_or_three_show_nothing(int fingers, bool first, bool second)
    {
        using var m = new Marks(RuntimePlatform.Android);
        // every mark on first, so that turning them off shows
        m.Host.Touches(TestHost.TouchAt(0, new Vector2(500, 300), TouchPhase.Began), TestHost.TouchAt(1, new Vector2(700, 400), TouchPhase.Began));
        m.Frame();
        // Finger i is at (500 + 200i, 300 + 100i), so the first two stay at (500, 300) and (700,
        // 400), where they began, and a third is at (900, 500). For zero fingers the array is
        // empty, which is a frame without touches.
        var touches = Enumerable.Range(0, fingers).Select(i => TestHost.TouchAt(i, new Vector2(500 + 200 * i, 300 + 100 * i), TouchPhase.Moved)).ToArray();
        m.Host.Touches(touches);
        m.Frame();
        Assert.Equal((first, second), m.Shown);
        if (second) Assert.Equal(new Vector3(700, 400, 0), m.Tp.image2!.Transform.Position);
        if (first) Assert.Equal(new Vector3(500, 300, 0), m.Tp.image1!.Transform.Position);
    }
}
