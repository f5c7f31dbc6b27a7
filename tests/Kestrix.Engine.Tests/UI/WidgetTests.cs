/*
 * Checks what the widgets do beyond the pointer: radial image fills, text entry, and event
 * bindings that survive copying. The fill tests call Image for its outline points and measure them
 * with FanArea, while the input field and button tests drive a UiFixture host with clicks, typed
 * text and keys. Entry is the target of bindings made by method name, and it records what reached
 * it, so that a copied button and its original can be told apart.
 */
using System.Numerics;
using Kestrix.Engine;

namespace Kestrix.Engine.Tests.UI;

public class WidgetTests
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Sums the triangles that fan[0] forms with each neighbouring pair of points. The absolute
    /// value makes the result the same for both winding directions, and fewer than three points
    /// give 0. The quarter (1,1), (1,2), (2,2), (2,1) yields 0.5 + 0.5 = 1, a fourth of its 2x2
    /// rectangle.
    /// </summary>
    private static float FanArea(List<Vector2> fan)
    {
        float a = 0f;
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            var u = fan[i] - fan[0];
            var v = fan[i + 1] - fan[0];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) * 0.5f;
        }
        return a;
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(1f, 1f)]
    [InlineData(0.125f, 0.125f)]
    public void A_radial_fill_covers_its_share_of_the_rectangle(float amount, float share)
    {
        var fan = new List<Vector2>();
        // A wide rectangle of area 4000, chosen over a square because it shows how the sweep is
        // measured. An eighth must cover 500, but a true 45 degree angle from the top would cut
        // off just 200, so the sweep has to stretch with the rectangle.
        var r = new Rect(-50, -20, 100, 40);
        foreach (var origin in Enum.GetValues<Origin360>())
            foreach (bool cw in new[] { true, false })
            {
                // The one list serves all the calls, so RadialFan must replace what it held
                // before.
                Image.RadialFan(r, amount, origin, cw, fan);
                Assert.Equal(share * 4000f, FanArea(fan), 1);
            }
    }

    [Fact]
    public void A_clockwise_quarter_from_the_top_is_the_top_right_quadrant()
    {
        var fan = new List<Vector2>();
        Image.RadialFan(new Rect(0, 0, 2, 2), 0.25f, Origin360.Top, true, fan);
        // The points run from the centre to the middle of the top edge, then around the corner to
        // where the sweep ends. Rounding removes the small errors of the trigonometry before the
        // exact comparison.
        Assert.Equal(new[] { new Vector2(1, 1), new Vector2(1, 2), new Vector2(2, 2), new Vector2(2, 1) }, fan.Select(p => new Vector2(MathF.Round(p.X, 4), MathF.Round(p.Y, 4))));
        Image.RadialFan(new Rect(0, 0, 2, 2), 0.25f, Origin360.Top, false, fan);
        Assert.Equal(new[] { new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2), new Vector2(0, 1) }, fan.Select(p => new Vector2(MathF.Round(p.X, 4), MathF.Round(p.Y, 4))));
        // An amount of 0 leaves no points at all, not a lone centre, and clears the result of the
        // earlier call.
        Image.RadialFan(new Rect(0, 0, 2, 2), 0f, Origin360.Top, true, fan);
        Assert.Empty(fan);
    }

    [Fact]
    public void A_filled_image_holds_its_fill_amount_to_0_to_1_and_draws_nothing_at_0()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("hud");
        var rt = UiFixture.Element("CD_img", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80));
        var img = rt.GameObject.AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillAmount = 1.7f;
        Assert.Equal(1f, img.fillAmount);
        // NaN keeps the previous amount of 1, while numbers outside the range are moved to its
        // nearer end, so -2 becomes 0 and gives an empty shape.
        img.fillAmount = float.NaN;
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -2f;
        var fan = new List<Vector2>();
        img.GetFillShape(fan);
        Assert.Empty(fan);
        img.fillAmount = 0.5f;
        img.GetFillShape(fan);
        // Half of 80 * 80.
        Assert.Equal(3200f, FanArea(fan), 1);
    }

    [Fact]
    public void An_input_field_takes_typing_at_the_caret_while_focused()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("help");
        var field = UiFixture.Widget<InputField>("IDName", canvas.Transform, Vector2.Zero, new Vector2(300, 40));
        var label = RectTransform.Create("text", field.Transform).GameObject.AddComponent<Text>();
        field.textComponent = label;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        ui.host.Type("ignored").Step(); // not focused yet
        Assert.Equal("", field.text);
        ui.host.Click(Centre);
        Assert.True(field.isFocused);
        ui.host.Type("张 三").Step();
        Assert.Equal("张 三", field.text);
        Assert.Equal("张 三", label.text);
        // Two steps left from the end put the caret just after the first character, where the new
        // one goes in. The keys and the text are queued together and have to be handled in that
        // order.
        ui.host.PressKey(KeyCode.LeftArrow).PressKey(KeyCode.LeftArrow).Type("小").Step();
        Assert.Equal("张小 三", field.text);
        // No step follows, so PressKey takes effect by itself. End and Home place the caret so
        // that Backspace removes the last character and Delete the first.
        ui.host.PressKey(KeyCode.End).PressKey(KeyCode.Backspace);
        Assert.Equal("张小 ", field.text);
        ui.host.PressKey(KeyCode.Home).PressKey(KeyCode.Delete);
        Assert.Equal("小 ", field.text);
        Assert.Empty(ends);

        ui.host.Click(new Vector2(50, 50)); // elsewhere
        Assert.False(field.isFocused);
        // The end of the edit is reported once, with the final text, when the click elsewhere
        // takes the focus away.
        Assert.Equal(new[] { "小 " }, ends);
        // One entry per edit: three characters typed in one frame make a single report, and the
        // text typed without focus makes none.
        Assert.Equal(new[] { "张 三", "张小 三", "张小 ", "小 " }, changes);
    }

    [Fact]
    public void An_input_field_refuses_control_characters_and_keeps_to_its_limit()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("help");
        var field = UiFixture.Widget<InputField>("ID", canvas.Transform, Vector2.Zero, new Vector2(300, 40));
        field.characterLimit = 18;
        ui.host.Click(Centre);
        ui.host.Type("1101\t0119\u0007900101").Step();
        Assert.Equal("11010119900101", field.text);
        // Four places are left of the 18, so 123X fits and the rest is cut off; the text typed so
        // far is not refused as a whole.
        ui.host.Type("123X99999").Step();
        Assert.Equal(18, field.text.Length);
        Assert.Equal("11010119900101123X", field.text);

        // The limit holds for text set by code as well, and lowering it shortens the text already
        // there.
        field.text = new string('9', 40);
        Assert.Equal(18, field.text.Length);
        field.characterLimit = 5;
        Assert.Equal("99999", field.text);
        field.text = "abcd\U0001F600"; // a character made of two code units does not fit in the fifth place
        Assert.Equal("abcd", field.text);
    }

    [Fact]
    public void Return_ends_the_edit_and_a_disabled_field_lets_go_of_the_keyboard()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("help");
        var field = UiFixture.Widget<InputField>("ID", canvas.Transform, Vector2.Zero, new Vector2(300, 40));
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        // The newline ends the edit in the middle of the typed text: it is not stored, and the
        // characters after it are lost because the field no longer has the focus.
        ui.host.Click(Centre).Type("ab\ncd").Step();
        Assert.Equal("ab", field.text);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "ab" }, ends);

        ui.host.Click(Centre);
        Assert.Same(field, UIInput.FocusedField);
        // Deactivating the field drops the focus and reports the end at once, without a step, even
        // though the text has not changed since the last report.
        field.GameObject.SetActive(false);
        Assert.Null(UIInput.FocusedField);
        Assert.Equal(new[] { "ab", "ab" }, ends);
        field.GameObject.SetActive(true);
        // Being active again does not bring the focus back, so this typing goes nowhere.
        ui.host.Type("zz").Step();
        Assert.Equal("ab", field.text);
    }

    /// <summary>A component of a copied template, with handlers bound in the scene.</summary>
    private sealed class Entry : Component
    {
        public Button? btn;
        public int clicks;
        public Button? lastPressed;
        /// <summary>
        /// Null until the handler has run, so a test can tell a call with false from no call.
        /// </summary>
        public bool? held;
        public void Onclick() => clicks++;
        /// <summary>
        /// Private, and still reached by its name through AddPersistentListener.
        /// </summary>
        private void OnClickButton(Button b) => lastPressed = b;
        public void OnClickShut(bool longPassing) => held = longPassing;
    }

    [Fact]
    public void A_copied_button_calls_its_copied_components_and_not_the_originals()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("skins");
        var button = UiFixture.Widget<Button>("item", canvas.Transform, new Vector2(-300, 0), new Vector2(100, 100));
        var entry = button.GameObject.AddComponent<Entry>();
        entry.btn = button;
        button.onClick.AddPersistentListener(entry, "Onclick");
        // The bound argument is a reference inside the copied object, so the copy must receive its
        // own button here and not this one.
        button.onClick.AddPersistentListener(entry, "OnClickButton", button);
        button.onPress.AddPersistentListener(entry, "OnClickShut", true);
        button.onRelease.AddPersistentListener(entry, "OnClickShut", false);
        int codeListener = 0;
        button.onClick.AddListener(() => codeListener++);

        // Given one component, Instantiate copies the whole object it sits on: the copy has its
        // own button, which takes the clicks below.
        var copyEntry = EngineObject.Instantiate(entry, canvas.Transform);
        copyEntry.Transform.LocalPosition = new Vector3(300, 0, 0);
        Assert.NotSame(button, copyEntry.btn);

        // The copy is 300 units right of the centre and the original 300 left, so a press here can
        // reach just one of them.
        ui.host.MoveMouse(Centre + new Vector2(300, 0)).MouseDown().Step();
        Assert.True(copyEntry.held);
        // Still null and not false: neither the press nor the release binding of the original was
        // called.
        Assert.Null(entry.held);
        ui.host.MouseUp().Step();
        Assert.Equal(1, copyEntry.clicks);
        Assert.Same(copyEntry.btn, copyEntry.lastPressed);
        Assert.False(copyEntry.held);
        Assert.Equal(0, entry.clicks);
        Assert.Equal(0, codeListener); // listeners added by code stay with the original

        ui.host.Click(Centre + new Vector2(-300, 0));
        Assert.Equal(1, entry.clicks);
        Assert.Equal(1, codeListener);
        Assert.Same(button, entry.lastPressed);
    }

    [Fact]
    public void A_binding_to_a_missing_method_is_logged_once_and_the_rest_still_run()
    {
        using var ui = new UiFixture();
        var canvas = Canvas.Create("hud");
        var button = UiFixture.Widget<Button>("b", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var entry = button.GameObject.AddComponent<Entry>();
        button.onClick.AddPersistentListener(entry, "NoSuchHandler");
        button.onClick.AddPersistentListener(entry, "Onclick");
        // Two clicks check both halves: the good binding after the bad one runs twice, but the
        // missing name is logged on the first click only.
        ui.host.Click(Centre).Click(Centre);
        Assert.Equal(2, entry.clicks);
        Assert.Single(ui.host.LogLines, l => l.Contains("NoSuchHandler"));
    }

    [Fact]
    public void Removing_a_listener_while_the_event_runs_does_not_skip_the_others()
    {
        var e = new UIEvent<float>();
        var seen = new List<string>();
        // Declared before the lambda so that the handler can refer to itself when it removes
        // itself.
        Action<float>? first = null;
        first = v => { seen.Add("a" + v); e.RemoveListener(first!); };
        e.AddListener(first);
        e.AddListener(v => seen.Add("b" + v));
        // The first handler leaves the list during this call, and the second must still get the 1.
        // Walking the live list by index would step over it and record a1, b2.
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(new[] { "a1", "b1", "b2" }, seen);
    }
}
