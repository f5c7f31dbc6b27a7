/*
 * Builds the demo's overlay in code and keeps its cool-down ring turning. Build makes one canvas
 * and hangs the widgets from it through Box and Label, which place a rectangle and return its
 * graphic so that Build can recolour it or add a control to the same object. The round shapes
 * share one sprite painted by Sprites.Disc. Afterwards the slider and button act through the
 * listeners added here, and DemoHud, which is handed the ring, sets its fill on each Update.
 */
using System.Numerics;
using Kestrix.Engine;

namespace Kestrix.Desktop.Content;

/// <summary>
/// The demo scene's overlay, made of the engine's UI model: a title, a cool-down ring, a slow-motion
/// slider, a name field, a screenshot button and the on-screen stick.
/// </summary>
public static class DemoUi
{
    public static void Build(Scene scene)
    {
        var canvas = Canvas.Create("DemoHud");
        var root = canvas.Transform;
        var round = Sprites.Disc(64);
        Sprite? panel = null; // plain boxes: a stretched picture would bend rounded corners

        var title = Label(root, "Title", "Kestrix  星际舰队演示", 34, new Vector2(0, 1), new Vector2(30, -24), new Vector2(700, 50), TextAnchor.UpperLeft);
        title.color = new Color(0.92f, 0.95f, 1f, 1f);
        Label(root, "Sub", "两支舰队在星云中交战 · Two fleets clash in the nebula", 18, new Vector2(0, 1), new Vector2(30, -74), new Vector2(700, 30), TextAnchor.UpperLeft)
            .color = new Color(0.7f, 0.78f, 0.9f, 1f);

        // cool-down ring: a dim disc with a bright radial fill over it
        var ringBack = Box(root, "RingBack", new Vector2(1, 1), new Vector2(-70, -70), new Vector2(84, 84), round, new Color(1, 1, 1, 0.12f));
        var ring = Box(ringBack.Transform, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84), round, new Color(0.45f, 0.8f, 1f, 0.85f));
        // Filled lets fillAmount decide how much of the disc shows; DemoHud changes that value.
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = (int)Origin360.Top;
        Label(ringBack.Transform, "RingText", "激光", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84), TextAnchor.MiddleCenter);

        // slow-motion slider
        var sliderObj = Box(root, "SlowMotion", new Vector2(1, 0), new Vector2(-200, 130), new Vector2(300, 14), panel, new Color(1, 1, 1, 0.18f));
        var fillArea = RectTransform.Create("Fill", sliderObj.Transform);
        var fill = fillArea.GameObject.AddComponent<Image>();
        fill.sprite = panel;
        fill.color = new Color(0.45f, 0.8f, 1f, 0.9f);
        // Zero sizeDelta adds nothing to the span between the anchors, so the fill is as large as
        // its anchors make it.
        fillArea.sizeDelta = Vector2.Zero;
        var handle = Box(sliderObj.Transform, "Handle", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(30, 30), round, Color.white);
        var slider = sliderObj.GameObject.AddComponent<Slider>();
        slider.fillRect = fillArea;
        slider.handleRect = handle.rectTransform;
        slider.minValue = 0.2f;
        slider.maxValue = 1f;
        slider.value = 1f;
        // Added after the starting value is set, so building the overlay does not itself write the
        // global time scale. The lower limit of 0.2 keeps the slider from stopping time.
        slider.onValueChanged.AddListener(v => Time.TimeScale = v);
        Label(root, "SlowLabel", "时间流速", 18, new Vector2(1, 0), new Vector2(-200, 160), new Vector2(300, 26), TextAnchor.MiddleCenter);

        // name field
        var fieldBox = Box(root, "NameField", new Vector2(1, 0), new Vector2(-200, 80), new Vector2(300, 40), panel, new Color(0.08f, 0.1f, 0.16f, 0.85f));
        var field = fieldBox.GameObject.AddComponent<InputField>();
        // 280 by 34 inside the 300 by 40 box leaves a margin of 10 at each side and 3 above and
        // below.
        var fieldText = Label(fieldBox.Transform, "Text", "", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 34), TextAnchor.MiddleLeft);
        var placeholder = Label(fieldBox.Transform, "Placeholder", "输入舰长名字…", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 34), TextAnchor.MiddleLeft);
        placeholder.color = new Color(1, 1, 1, 0.4f);
        field.textComponent = fieldText;
        field.placeholder = placeholder;
        field.characterLimit = 16;

        // screenshot button
        var btnImg = Box(root, "Capture", new Vector2(1, 0), new Vector2(-200, 30), new Vector2(160, 44), panel, new Color(0.2f, 0.45f, 0.9f, 0.95f));
        var button = btnImg.GameObject.AddComponent<Button>();
        Label(btnImg.Transform, "Text", "截图 (F12)", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 44), TextAnchor.MiddleCenter);
        // The name is made inside the lambda, so it carries the time of the click and not that of
        // Build.
        button.onClick.AddListener(() => ScreenCapture.CaptureScreenshot(DesktopHost.ScreenshotName(DateTime.UtcNow)));

        // the stick, bottom left
        var stick = Box(root, "MoveJK", new Vector2(0, 0), new Vector2(130, 130), new Vector2(170, 170), round, new Color(1, 1, 1, 0.1f));
        var knob = Box(stick.Transform, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), round, new Color(1, 1, 1, 0.45f));
        // The knob lies over the stick, so it must let pointer hits through to the disc that holds
        // the Joystick.
        knob.raycastTarget = false;
        stick.GameObject.AddComponent<Joystick>().handle = knob.rectTransform;

        canvas.GameObject.AddComponent<DemoHud>().ring = ring;
    }

    /// <summary>
    /// Both anchors are the same point, so size is the true size and pos an offset from that point
    /// of the parent.
    /// </summary>
    private static Image Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Sprite? sprite, Color color)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        var img = rt.GameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    private static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 pos, Vector2 box, TextAnchor align)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = rt.anchorMax = anchor;
        // An upper-left label hangs from its top left corner: the title at y -24 with height 50
        // ends at -74, just where the subtitle starts. Other alignments are placed by their
        // centre.
        rt.pivot = align switch
        {
            TextAnchor.UpperLeft => new Vector2(0, 1),
            _ => new Vector2(0.5f, 0.5f),
        };
        rt.sizeDelta = box;
        rt.anchoredPosition = pos;
        var t = rt.GameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        // Labels lie over the button and the name field and would otherwise catch the pointer
        // meant for them.
        t.raycastTarget = false;
        return t;
    }
}

/// <summary>Runs the demo's cool-down ring round and round.</summary>
public sealed class DemoHud : Component
{
    public Image? ring;

    protected override void Update()
    {
        // A quarter turn a second, so the ring fills in 4 seconds and starts again: at 10 seconds
        // 2.5 % 1 gives 0.5. Unscaled time keeps this pace whatever the slider says.
        if (ring is not null) ring.fillAmount = (float)(Time.UnscaledTime * 0.25 % 1.0);
    }
}

/// <summary>Small sprites drawn by code for the demo's widgets.</summary>
public static class Sprites
{
    /// <summary>A white disc with a soft edge.</summary>
    public static Sprite Disc(int size)
    {
        var tex = Kestrix.Engine.Texture2D.Create("disc", size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the pixel's centre, hence the 0.5, to the middle of the disc.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // Alpha falls from 1 to 0 over the last pixel of the radius. With size 64, pixel
                // (0, 32) has d of about 31.5 and gets about 0.5, while the corner gets 0.
                tex.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(r - d, 0f, 1f)));
            }
        tex.Apply();
        return Sprite.Create(tex);
    }

    /// <summary>A white box with rounded corners of the given radius.</summary>
    public static Sprite RoundedBox(int size, int radius)
    {
        var tex = Kestrix.Engine.Texture2D.Create("rounded", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The nearest point of the inner box that is left after taking radius off each
                // side. A radius above half the size makes Math.Clamp throw, as its minimum then
                // exceeds its maximum.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // With size 32 and radius 8, corner pixel (0, 0) has d of about 10.6 and is clear;
                // edge pixel (0, 16) has d 7.5 and gets 0.5.
                tex.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(radius - d, 0f, 1f)));
            }
        tex.Apply();
        return Sprite.Create(tex);
    }
}
