/*
 * Checks where interface rectangles land on screen, covering anchors, pivots, canvas scale, grid
 * layout and draw order. Many of the tests build a small tree with UiFixture, run the layout
 * through Canvas.ForceUpdateCanvases or a host step, and compare ScreenRect with hand-worked
 * numbers in window pixels, y upwards. Sizes and anchored positions are in canvas units, which
 * equal pixels at 1280x720 with a user scale of 1. Window size and user scale are statics, so the
 * fixture is created before the canvas and puts them back when disposed.
 */
using System.Numerics;
using Kestrix.Engine;

namespace Kestrix.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Works out the expected canvas scale apart from the engine: the mean of the two log ratios,
    /// which is the geometric mean of w/1280 and h/720. 1920x1080 gives 1.5, while 2560x1080 gives
    /// the square root of 2 * 1.5, about 1.732.
    /// </summary>
    private static float Scale(float w, float h) => MathF.Pow(2f, 0.5f * MathF.Log2(w / 1280f) + 0.5f * MathF.Log2(h / 720f));

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void Anchors_and_pivots_place_elements_against_the_window_at_any_size(int w, int h)
    {
        using var ui = new UiFixture(w, h);
        var canvas = Canvas.Create("hud");
        var t = canvas.Transform;
        // top-right badge, 10 units in from the corner
        var badge = UiFixture.Element("badge", t, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(200, 50));
        // bottom bar across the width, 20 units in from each side
        var bar = UiFixture.Element("bar", t, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(-40, 80));
        // a box whose bottom-left corner sits on the centre
        var box = UiFixture.Element("box", t, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        // an icon centred in the badge
        var icon = UiFixture.Element("icon", badge.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(20, 20));
        // Runs the layout without a frame, so the scale and the rectangles below belong to the
        // finished tree.
        Canvas.ForceUpdateCanvases();

        float k = Scale(w, h);
        Assert.Equal(k, canvas.scaleFactor, 4);
        // The badge's pivot is its own top-right corner, so the 10 unit inset comes first and the
        // size extends left and down: 10 + 200 = 210 and 10 + 50 = 60 units from the window's
        // edges.
        UiFixture.Near(Rect.MinMax(w - 210 * k, h - 60 * k, w - 10 * k, h - 10 * k), badge.ScreenRect);
        // With anchors at both sides, sizeDelta.x is added to the anchored span: -40 takes 20
        // units from each end because the pivot is in the middle. The height has no span, so 80 is
        // the height itself.
        UiFixture.Near(Rect.MinMax(20 * k, 0, w - 20 * k, 80 * k), bar.ScreenRect);
        UiFixture.Near(new Rect(w / 2f, h / 2f, 100 * k, 100 * k), box.ScreenRect);
        // The badge's centre lies 10 + 100 = 110 units from the right and 10 + 25 = 35 from the
        // top; half of the icon's 20 units comes off again to reach its lower-left corner.
        UiFixture.Near(new Rect(w - 110 * k - 10 * k, h - 35 * k - 10 * k, 20 * k, 20 * k), icon.ScreenRect);
        // The scale must not leak into the stored position, which stays in canvas units at all
        // four window sizes.
        Assert.Equal(new Vector2(-10, -10), badge.anchoredPosition);
    }

    /// <summary>
    /// No forced update is used here: one host step after the change of Input.ScreenSize has to be
    /// enough for the canvas to pick up the new size and lay its children out again.
    /// </summary>
    [Fact]
    public void A_window_resize_moves_the_elements_on_the_next_frame_and_keeps_their_anchored_positions()
    {
        using var ui = new UiFixture(1280, 720);
        var canvas = Canvas.Create("hud");
        var badge = UiFixture.Element("badge", canvas.Transform, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(200, 50));
        var bar = UiFixture.Element("bar", canvas.Transform, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(-40, 80));
        ui.host.Step();
        UiFixture.Near(Rect.MinMax(1070, 660, 1270, 710), badge.ScreenRect);

        Input.ScreenSize = new Vector2(1920, 1080);
        ui.host.Step();
        // The scale is now 1.5, so the badge's distances of 210, 60 and 10 units become 315, 90
        // and 15 pixels.
        UiFixture.Near(Rect.MinMax(1920 - 315, 1080 - 90, 1920 - 15, 1080 - 15), badge.ScreenRect);
        UiFixture.Near(Rect.MinMax(30, 0, 1890, 120), bar.ScreenRect);
        Assert.Equal(new Vector2(-10, -10), badge.anchoredPosition);
        // rect is in canvas units, unlike ScreenRect: the canvas is still 1920 / 1.5 = 1280 units
        // wide, less the 40 of sizeDelta.
        Assert.Equal(1280f - 40f, bar.rect.width, 3);
    }

    [Fact]
    public void The_players_ui_scale_multiplies_the_window_scale()
    {
        using var ui = new UiFixture(1280, 720);
        Canvas.UserScale = 1.5f;
        var canvas = Canvas.Create("hud");
        var badge = UiFixture.Element("badge", canvas.Transform, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(200, 50));
        Canvas.ForceUpdateCanvases();
        // The window scale is 1 at this size, so the whole factor comes from the user scale.
        Assert.Equal(1.5f, canvas.scaleFactor, 4);
        UiFixture.Near(Rect.MinMax(1280 - 315, 720 - 90, 1280 - 15, 720 - 15), badge.ScreenRect);
        // A NaN leaves the previous value standing, while a number that is too large is pulled
        // down to the upper limit of 3.
        Canvas.UserScale = float.NaN;
        Assert.Equal(1.5f, Canvas.UserScale);
        Canvas.UserScale = 100f;
        Assert.Equal(3f, Canvas.UserScale);
    }

    [Fact]
    public void World_positions_of_ui_elements_are_screen_pixels_so_a_marker_can_be_put_on_a_screen_point()
    {
        using var ui = new UiFixture(1920, 1080);
        var canvas = Canvas.Create("lock");
        var panel = UiFixture.Element("panel", canvas.Transform, new Vector2(0.2f, 0.2f), new Vector2(0.2f, 0.2f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        var marker = UiFixture.Element("marker", panel.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        Canvas.ForceUpdateCanvases();
        // Position is taken in screen pixels although marker is nested in a panel on a canvas
        // scaled by 1.5. The centre lands on the point itself because the marker's pivot is (0.5,
        // 0.5); its size still scales, 40 units to 60 pixels.
        marker.Transform.Position = new Vector3(1500, 200, 0);
        var r = marker.ScreenRect;
        Assert.Equal(1500f, r.center.X, 2);
        Assert.Equal(200f, r.center.Y, 2);
        Assert.Equal(40f * 1.5f, r.width, 2);
    }

    [Fact]
    public void Changing_a_parents_size_moves_its_anchored_children_at_once()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("c");
        var panel = UiFixture.Element("panel", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        var corner = UiFixture.Element("corner", panel.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(10, 10));
        Canvas.ForceUpdateCanvases();
        // The panel's pivot is its centre, so its top-right corner is half its size away: (100,
        // 50) for 200x100.
        Assert.Equal(new Vector3(100, 50, 0), corner.Transform.LocalPosition);
        // There is deliberately no layout call or step between this line and the checks: the
        // setter itself must move the child. Half of 400x300 puts the corner at (200, 150), with
        // the offset from the anchor still zero.
        panel.sizeDelta = new Vector2(400, 300);
        Assert.Equal(new Vector3(200, 150, 0), corner.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, corner.anchoredPosition);
    }

    [Fact]
    public void A_position_set_through_the_transform_is_kept_and_read_back_as_the_anchored_position()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("c");
        var strip = UiFixture.Element("toast", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0, 40), new Vector2(400, 60));
        Canvas.ForceUpdateCanvases();
        strip.Transform.LocalPosition = new Vector3(0, 300, 0); // as a tween with "islocal" does
        // Several frames pass to show that later layout runs do not pull the element back to its
        // old anchored position of (0, 40).
        ui.host.Step(3);
        Assert.Equal(new Vector3(0, 300, 0), strip.Transform.LocalPosition);
        // The canvas origin is its centre and the anchor is the top edge, 720 / 2 = 360 units
        // above it, so a local y of 300 reads back as -60.
        Assert.Equal(new Vector2(0, 300 - 360), strip.anchoredPosition);
    }

    /// <summary>
    /// A vector with one bad component is refused whole: the 5 beside the NaN in sizeDelta is not
    /// taken either, and infinity is treated like NaN.
    /// </summary>
    [Fact]
    public void Non_numbers_are_refused_by_the_rectangle()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("c");
        var rt = UiFixture.Element("e", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(3, 4), new Vector2(10, 10));
        rt.sizeDelta = new Vector2(float.NaN, 5);
        rt.anchorMin = new Vector2(float.PositiveInfinity, 0);
        rt.anchoredPosition = new Vector2(float.NaN, 0);
        Assert.Equal(new Vector2(10, 10), rt.sizeDelta);
        Assert.Equal(new Vector2(0.5f), rt.anchorMin);
        Assert.Equal(new Vector2(3, 4), rt.anchoredPosition);
    }

    [Fact]
    public void A_grid_with_a_fixed_column_count_fills_rows_from_the_top_left_and_skips_inactive_children()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("c");
        var list = UiFixture.Element("list", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        var grid = list.GameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        // The expected cells show the order of the arguments: 7 is the left inset and 3 the top
        // one, giving the start at 440 + 7 and 560 - 3.
        grid.padding = new RectOffset(7, 0, 3, 0);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 2;
        var items = new List<RectTransform>();
        for (int i = 0; i < 6; i++)
            items.Add(UiFixture.Element("item" + i, list.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(30, 30)));
        // An inactive child takes no cell, so the active items 0, 2, 3, 4, 5 fill places 0 to 4
        // and item 2 moves up into the second column.
        items[1].GameObject.SetActive(false);
        Canvas.ForceUpdateCanvases();

        // list spans screen x 440..840, y 160..560; cells start at (447, 557) going right then down
        UiFixture.Near(Rect.MinMax(447, 507, 547, 557), items[0].ScreenRect);
        // One column step is 100 + 10 = 110 and one row step 50 + 5 = 55, so item 5, alone in the
        // third row, has its top at 557 - 110 = 447. The cell size replaces the items' own 30x30.
        UiFixture.Near(Rect.MinMax(557, 507, 657, 557), items[2].ScreenRect);
        UiFixture.Near(Rect.MinMax(447, 452, 547, 502), items[3].ScreenRect);
        UiFixture.Near(Rect.MinMax(447, 397, 547, 447), items[5].ScreenRect);
    }

    [Fact]
    public void A_grid_with_one_fixed_row_lays_a_strip_and_flexible_wraps_at_the_width()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("c");
        var list = UiFixture.Element("list", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(250, 200));
        var grid = list.GameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 40);
        grid.spacing = new Vector2(20, 0);
        grid.constraint = GridConstraint.FixedRowCount;
        grid.constraintCount = 1;
        var items = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
            items.Add(UiFixture.Element("skin" + i, list.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(30, 30)));
        Canvas.ForceUpdateCanvases();
        Assert.Equal(items[0].ScreenRect.y, items[2].ScreenRect.y, 3);
        // Two steps of 100 + 20. The strip needs 340 units in a list 250 wide, so a fixed row
        // count overflows instead of wrapping.
        Assert.Equal(240f, items[2].ScreenRect.x - items[0].ScreenRect.x, 2);

        grid.constraint = GridConstraint.Flexible; // 250 wide holds two 100-wide cells with 20 between
        Canvas.ForceUpdateCanvases();
        // Two cells take 220 units and a third would need 340, so item 2 starts the second row, 40
        // lower as the vertical spacing is 0.
        Assert.Equal(items[0].ScreenRect.x, items[2].ScreenRect.x, 3);
        Assert.Equal(40f, items[0].ScreenRect.y - items[2].ScreenRect.y, 2);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_a_disabled_canvas_hides_its_subtree()
    {
        using var ui = new UiFixture();
        // The canvas with the higher order is created first, so that creation order alone would
        // give the wrong list.
        var top = Canvas.Create("top", sortingOrder: 10);
        var bottom = Canvas.Create("bottom", sortingOrder: 0);
        var a = UiFixture.Widget<Button>("a", top.Transform, Vector2.Zero, new Vector2(50, 50)).GetComponent<Image>()!;
        var b = UiFixture.Widget<Button>("b", bottom.Transform, Vector2.Zero, new Vector2(50, 50)).GetComponent<Image>()!;
        var nested = Canvas.Create("nested", b.Transform);
        var c = UiFixture.Widget<Button>("c", nested.Transform, Vector2.Zero, new Vector2(10, 10)).GetComponent<Image>()!;
        var list = new List<Graphic>();
        Canvas.GetDrawList(list);
        // The order 0 canvas comes before the order 10 one, and the nested canvas draws right
        // after the graphic it sits under. The same list is passed again below, so GetDrawList has
        // to replace its contents, not add to them.
        Assert.Equal(new Graphic[] { b, c, a }, list);

        nested.Enabled = false;
        Canvas.GetDrawList(list);
        Assert.Equal(new Graphic[] { b, a }, list);
        Assert.False(c.IsShown);
        top.Enabled = false;
        Canvas.GetDrawList(list);
        Assert.Equal(new Graphic[] { b }, list);
    }

    [Fact]
    public void Setting_a_width_with_stretched_anchors_keeps_the_anchors_and_reaches_the_width()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("c");
        // The anchors span a quarter to three quarters of 1280, so a sizeDelta.x of 0 already
        // means a width of 640.
        var list = UiFixture.Element("list", canvas.Transform, new Vector2(0.25f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 100));
        Canvas.ForceUpdateCanvases();
        Assert.Equal(640f, list.rect.width, 3);
        list.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 900f);
        Assert.Equal(900f, list.rect.width, 3);
        Assert.Equal(new Vector2(0.25f, 0.5f), list.anchorMin);
        // The pivot is at the left edge, so the extra 260 units all go to the right and the left
        // edge stays at 0.25 * 1280 = 320. Vertically the 100 units are centred on 360.
        UiFixture.Near(new Rect(320, 310, 900, 100), list.ScreenRect);
    }

    /// <summary>
    /// Leaves the statics in a changed state and expects TestHost.Create to reset them. UiFixture
    /// is avoided because its constructor sets UserScale itself, which would hide a host that did
    /// not.
    /// </summary>
    [Fact]
    public void A_new_test_host_puts_the_ui_and_audio_settings_back()
    {
        Canvas.UserScale = 2f;
        UIInput.Enabled = false;
        AudioBackend.Current = new RecordingAudioBackend();
        AudioListener.volume = 0.1f;
        using var host = Kestrix.Engine.Testing.TestHost.Create();
        Assert.Equal(1f, Canvas.UserScale);
        Assert.True(UIInput.Enabled);
        Assert.Same(AudioBackend.None, AudioBackend.Current);
        Assert.Equal(1f, AudioListener.volume);
    }
}
