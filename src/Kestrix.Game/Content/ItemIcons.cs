namespace Kestrix.Game.Content;

using System.Globalization;
using Kestrix.Engine;
using Kestrix.Game.UI;
using S = Kestrix.Engine.IconStroke;

/// <summary>One more colour of an item's picture: strokes drawn over the main ones.</summary>
public readonly record struct IconLayer(S[] strokes, Color color);

/// <summary>The picture of one item: strokes in the icon square and their colour, and layers of other colours over them.</summary>
public sealed class ItemIconArt
{
    public ItemIconArt(S[] strokes, Color color, IconLayer[]? layers = null)
    {
        this.strokes = strokes;
        this.color = color;
        this.layers = layers ?? Array.Empty<IconLayer>();
    }

    public readonly S[] strokes;
    public readonly Color color;
    public readonly IconLayer[] layers;
}

/// <summary>
/// The items' icons at "T/ItemIcon/{id}", drawn by code like the HUD's: every category has its
/// frame (backdrops a picture frame, skills a ring round the HUD's own skill icon, fighter skins a
/// hexagon round the fighter, fighter upgrades a shield badge with its number), and inside it each item its own
/// mark and colour, so no two items look alike. Made when first asked for and kept.
/// </summary>
public static class ItemIcons
{
    public const string PathPrefix = "T/ItemIcon/";

    private static IDisposable? registration;

    /// <summary>The padlock over what is not owned yet.</summary>
    public static readonly S[] Padlock =
    [
        S.Arc(0f, 0.1f, 0.42f, 0f, 180f), S.Line(-0.42f, 0.1f, -0.42f, -0.05f), S.Line(0.42f, 0.1f, 0.42f, -0.05f),
        S.Triangle(-0.62f, -0.05f, 0.62f, -0.05f, 0.62f, -0.85f), S.Triangle(-0.62f, -0.05f, 0.62f, -0.85f, -0.62f, -0.85f),
    ];

    /// <summary>The tick of what is done.</summary>
    public static readonly S[] Tick = [S.Line(-0.75f, 0.05f, -0.25f, -0.5f), S.Line(-0.25f, -0.5f, 0.8f, 0.65f)];

    /// <summary>Serves the icons from code; the path's last part is the item id.</summary>
    public static void Register()
    {
        registration ??= Resources.RegisterProvider(PathPrefix, path => Make(path[PathPrefix.Length..]));
    }

    public static ItemIconArt? Load(string id) => Resources.Load<ItemIconArt>(PathPrefix + id);

    /// <summary>The name of the drawn icons that carry an icon's layers, children of the icon.</summary>
    public const string LayerName = "Paint";

    /// <summary>Puts the item's icon on a drawn icon; an id without a picture leaves it empty.</summary>
    public static void Apply(VectorIcon? target, string id)
    {
        if (target is null) return;
        var art = Load(id);
        target.strokes = art?.strokes ?? Array.Empty<S>();
        target.color = art?.color ?? UiStyle.Icon;
        var layers = art?.layers ?? Array.Empty<IconLayer>();
        var t = target.Transform;
        // the layers are the icon's first children, so a padlock or badge on it stays on top
        for (int i = layers.Length - 1; i >= 0; i--)
        {
            var child = t.Find(LayerName + i)?.GetComponent<VectorIcon>() ?? NewLayer(target, i);
            child.strokes = layers[i].strokes;
            child.color = layers[i].color;
            child.strokeWidth = target.strokeWidth;
            child.GameObject.SetActive(true);
        }
        for (int i = layers.Length; t.Find(LayerName + i) is { } extra; i++) extra.GameObject.SetActive(false);
    }

    /// <summary>The drawn icons of an icon's shown layers, in drawing order.</summary>
    public static IEnumerable<VectorIcon> Layers(VectorIcon target)
    {
        for (int i = 0; target.Transform.Find(LayerName + i) is { } c; i++)
            if (c.GameObject.ActiveSelf && c.GetComponent<VectorIcon>() is { } v) yield return v;
    }

    private static VectorIcon NewLayer(VectorIcon target, int index)
    {
        var rt = RectTransform.Create(LayerName + index, target.Transform);
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.sizeDelta = System.Numerics.Vector2.Zero;
        rt.anchoredPosition = System.Numerics.Vector2.Zero;
        rt.Transform.SetAsFirstSibling();
        var icon = rt.GameObject.AddComponent<VectorIcon>();
        icon.raycastTarget = false;
        return icon;
    }

    /// <summary>The picture of an id, or null for one that is not an item id.</summary>
    public static ItemIconArt? Make(string id)
    {
        if (id.Length != 5 || !int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
        int category = n / 10000, rest = n % 10000;
        return category switch
        {
            1 => Backdrop(rest),
            2 => Skill(rest),
            3 when rest >= 110 => Upgrade(rest - 110),
            3 => Skin(rest / 10, rest % 10),
            _ => null,
        };
    }

    // ---- backdrops: a picture frame with the sky inside ----

    private static readonly S[] PictureFrame =
    [
        S.Line(-0.92f, -0.92f, 0.92f, -0.92f), S.Line(0.92f, -0.92f, 0.92f, 0.92f),
        S.Line(0.92f, 0.92f, -0.92f, 0.92f), S.Line(-0.92f, 0.92f, -0.92f, -0.92f),
    ];

    private static ItemIconArt? Backdrop(int index)
    {
        S[] inside = index switch
        {
            1 => [S.Arc(0f, 0f, 0.55f, 20f, 250f), S.Arc(0.1f, 0.05f, 0.32f, 200f, 430f), S.Disc(0.05f, 0.02f, 0.1f)], // nebula swirl
            2 => [S.Circle(0f, 0f, 0.36f), S.Line(-0.78f, -0.22f, 0.78f, 0.22f), S.Line(-0.7f, -0.36f, 0.7f, 0.06f)], // ringed giant
            3 => [S.Disc(0f, 0f, 0.34f), .. Rays(6, 0.46f, 0.7f, 15f)], // red dwarf
            4 => [S.Disc(-0.55f, -0.45f, 0.12f), S.Disc(-0.2f, -0.12f, 0.17f), S.Disc(0.2f, 0.12f, 0.1f), S.Disc(0.52f, 0.42f, 0.15f), S.Disc(0.1f, -0.5f, 0.07f)], // asteroid belt
            5 => [S.Disc(-0.5f, 0.45f, 0.1f), S.Disc(0.45f, 0.55f, 0.08f), S.Disc(-0.4f, -0.5f, 0.09f), S.Disc(0.55f, -0.4f, 0.11f), S.Disc(0f, 0f, 0.12f), S.Line(0f, -0.45f, 0f, 0.45f), S.Line(-0.45f, 0f, 0.45f, 0f)], // deep space: far stars round a bright one
            _ => [S.Disc(0f, 0f, 0.2f)],
        };
        var color = index switch
        {
            1 => new Color(0.78f, 0.55f, 1f),
            2 => new Color(0.6f, 0.9f, 1f),
            3 => new Color(1f, 0.5f, 0.4f),
            4 => new Color(0.95f, 0.8f, 0.55f),
            5 => new Color(0.85f, 0.88f, 0.95f),
            _ => UiStyle.Icon,
        };
        return new ItemIconArt([.. PictureFrame, .. inside], color);
    }

    // ---- skills: the HUD's icon of the skill in a ring ----

    private static ItemIconArt Skill(int weaponId)
    {
        S[] icon = weaponId switch
        {
            10 => HudIcons.Rockets,
            11 => HudIcons.Ramming,
            12 => HudIcons.Lasers,
            13 => HudIcons.Shields,
            21 => HudIcons.LockRockets,
            22 => HudIcons.RocketRain,
            23 => HudIcons.MainCannon,
            24 => HudIcons.NuclearBomb,
            25 => HudIcons.Fighters,
            31 => HudIcons.Star,
            32 => HudIcons.BlackHole,
            34 => HudIcons.Probe,
            41 => HudIcons.Editor,
            _ => [S.Disc(0f, 0f, 0.2f)],
        };
        return new ItemIconArt([S.Circle(0f, 0f, 0.95f), .. Scaled(icon, 0.6f, 0f, 0f)], UiStyle.Accent);
    }

    // ---- fighter skins: the fighter from above on a hexagon, in the skin's own colours and part ----

    private static readonly S[] Hexagon = Polygon(6, 0.95f, 90f);
    private static readonly S[] HexagonPlate = FilledPolygon(6, 0.9f, 90f);

    private static ItemIconArt? Skin(int group, int variant)
    {
        var skins = group switch { 1 => Kestrix.Game.Defs.FighterDefs.SkinsG1, 2 => Kestrix.Game.Defs.FighterDefs.SkinsG2, _ => null };
        string id = (30000 + group * 10 + variant).ToString(CultureInfo.InvariantCulture);
        ShipMeshes.SkinLook? found = null;
        if (skins is not null) foreach (var (sid, look) in skins) if (sid == id) found = look;
        var frame = group switch { 1 => UiStyle.Force1, 2 => UiStyle.Force2, _ => UiStyle.Force3 };
        if (found is not { } l) return new ItemIconArt([.. Hexagon, .. Scaled(HudIcons.Figther, 0.55f, 0f, 0.02f)], frame);
        // the plate is the fleet's colour, dark: a dark paint still stands out from the panel
        var plate = new Color(frame.r * 0.32f, frame.g * 0.32f, frame.b * 0.32f, 1f);
        var (wing, hull, trim) = group == 1 ? DeltaTop : BoomsTop;
        var layers = new List<IconLayer>
        {
            new(HexagonPlate, plate),
            new(wing, l.Wing),
            new(hull, l.Hull),
            new([.. trim, .. PartTop(l.Part, group)], l.Trim),
            new([S.Disc(0f, -0.72f, 0.1f)], l.Glow),
        };
        return new ItemIconArt(Hexagon, frame, layers.ToArray());
    }

    // The blue fighter from above, nose up: a delta wing with a slim body.
    private static readonly (S[] wing, S[] hull, S[] trim) DeltaTop =
    (
        [S.Triangle(0f, 0.42f, -0.72f, -0.5f, 0.72f, -0.5f)],
        [S.Triangle(0f, 0.86f, -0.13f, 0f, 0.13f, 0f), S.Triangle(-0.13f, 0f, 0.13f, 0f, 0f, -0.7f)],
        [S.Line(0f, 0.42f, -0.72f, -0.5f), S.Line(0f, 0.42f, 0.72f, -0.5f), S.Line(-0.72f, -0.5f, 0.72f, -0.5f)]
    );

    // The red fighter from above: forward-swept wings between two booms.
    private static readonly (S[] wing, S[] hull, S[] trim) BoomsTop =
    (
        [S.Triangle(-0.08f, -0.3f, -0.08f, 0.12f, -0.78f, 0.3f), S.Triangle(0.08f, -0.3f, 0.08f, 0.12f, 0.78f, 0.3f)],
        [S.Triangle(0f, 0.8f, -0.12f, 0f, 0.12f, 0f), S.Triangle(-0.12f, 0f, 0.12f, 0f, 0f, -0.55f)],
        [S.Line(-0.38f, -0.72f, -0.38f, 0.32f), S.Line(0.38f, -0.72f, 0.38f, 0.32f)]
    );

    /// <summary>The part a skin adds, seen from above, where the fighter carries it.</summary>
    private static S[] PartTop(ShipMeshes.SkinPart part, int group)
    {
        float tipX = group == 1 ? 0.72f : 0.78f, tipY = group == 1 ? -0.5f : 0.3f;
        return part switch
        {
            ShipMeshes.SkinPart.WingPods => [S.Disc(-tipX, tipY, 0.12f), S.Disc(tipX, tipY, 0.12f), S.Line(-tipX, tipY - 0.22f, -tipX, tipY + 0.22f), S.Line(tipX, tipY - 0.22f, tipX, tipY + 0.22f)],
            ShipMeshes.SkinPart.NoseCannon => [S.Line(0f, 0.5f, 0f, 1.0f), S.Disc(0f, 0.98f, 0.06f)],
            ShipMeshes.SkinPart.Canards => [S.Triangle(-0.08f, 0.62f, -0.08f, 0.42f, -0.42f, 0.38f), S.Triangle(0.08f, 0.62f, 0.08f, 0.42f, 0.42f, 0.38f)],
            _ => [],
        };
    }

    // ---- fighter upgrades: a shield badge with the upgrade's number ----

    private static readonly S[] Badge =
    [
        S.Line(-0.78f, 0.88f, 0.78f, 0.88f), S.Line(0.78f, 0.88f, 0.78f, -0.05f), S.Line(-0.78f, 0.88f, -0.78f, -0.05f),
        S.Line(0.78f, -0.05f, 0f, -0.95f), S.Line(-0.78f, -0.05f, 0f, -0.95f),
    ];

    /// <summary>The twenty upgrades: their number on the badge, big enough to read on the panel's crowded row.</summary>
    private static ItemIconArt Upgrade(int index)
    {
        var list = new List<S>(Badge);
        string number = (index + 1).ToString(CultureInfo.InvariantCulture);
        const float w = 0.3f, h = 0.62f, gap = 0.14f;
        float x = -(number.Length * w + (number.Length - 1) * gap) * 0.5f;
        foreach (char c in number)
        {
            Digit(list, c - '0', x, -0.22f, w, h);
            x += w + gap;
        }
        return new ItemIconArt(list.ToArray(), UiStyle.Warning);
    }

    // which of the seven segments (top, top right, bottom right, bottom, bottom left, top left, middle) each digit lights
    private static readonly byte[] Segments = [0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111];

    /// <summary>A digit in seven strokes, its box's bottom left at x, y.</summary>
    private static void Digit(List<S> into, int d, float x, float y, float w, float h)
    {
        int m = Segments[d];
        float x1 = x + w, ym = y + h * 0.5f, y1 = y + h;
        if ((m & 1) != 0) into.Add(S.Line(x, y1, x1, y1));
        if ((m & 2) != 0) into.Add(S.Line(x1, y1, x1, ym));
        if ((m & 4) != 0) into.Add(S.Line(x1, ym, x1, y));
        if ((m & 8) != 0) into.Add(S.Line(x, y, x1, y));
        if ((m & 16) != 0) into.Add(S.Line(x, y, x, ym));
        if ((m & 32) != 0) into.Add(S.Line(x, ym, x, y1));
        if ((m & 64) != 0) into.Add(S.Line(x, ym, x1, ym));
    }

    // ---- helpers ----

    private static S[] Scaled(S[] src, float k, float dx, float dy)
    {
        var dst = new S[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            var s = src[i];
            float ax = s.a.X * k + dx, ay = s.a.Y * k + dy;
            dst[i] = s.kind switch
            {
                StrokeKind.Line => S.Line(ax, ay, s.b.X * k + dx, s.b.Y * k + dy),
                StrokeKind.Arc => S.Arc(ax, ay, s.radius * k, s.from, s.to),
                StrokeKind.Triangle => S.Triangle(ax, ay, s.b.X * k + dx, s.b.Y * k + dy, s.c.X * k + dx, s.c.Y * k + dy),
                _ => S.Disc(ax, ay, s.radius * k),
            };
        }
        return dst;
    }

    private static S[] Polygon(int n, float r, float startDeg)
    {
        var lines = new S[n];
        for (int i = 0; i < n; i++)
        {
            var (x0, y0) = Dir(startDeg + 360f * i / n);
            var (x1, y1) = Dir(startDeg + 360f * (i + 1) / n);
            lines[i] = S.Line(x0 * r, y0 * r, x1 * r, y1 * r);
        }
        return lines;
    }

    private static S[] FilledPolygon(int n, float r, float startDeg)
    {
        var tris = new S[n];
        for (int i = 0; i < n; i++)
        {
            var (x0, y0) = Dir(startDeg + 360f * i / n);
            var (x1, y1) = Dir(startDeg + 360f * (i + 1) / n);
            tris[i] = S.Triangle(0f, 0f, x0 * r, y0 * r, x1 * r, y1 * r);
        }
        return tris;
    }

    private static S[] Rays(int n, float r0, float r1, float startDeg)
    {
        var rays = new S[n];
        for (int i = 0; i < n; i++)
        {
            var (x, y) = Dir(startDeg + 360f * i / n);
            rays[i] = S.Line(x * r0, y * r0, x * r1, y * r1);
        }
        return rays;
    }

    private static (float x, float y) Dir(float deg)
    {
        float a = deg * MathF.PI / 180f;
        return (MathF.Cos(a), MathF.Sin(a));
    }
}
