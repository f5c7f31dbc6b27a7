/*
 * Builds the scenery of one of five battle backdrops under a game object that the caller supplies.
 * Build picks a scene method by index; each sets the sunlight and ambient first, then hangs
 * bodies, glows and star layers under that object through the shared helpers, which create their
 * objects with Child. Nothing here runs per frame: spin, twinkle, parallax and fading are left to
 * components whose fields are filled in here. Materials sit in a static dictionary and meshes are
 * fetched by name with a recipe, so one key must stand for one look. Random placement uses fixed
 * seeds, so it repeats from build to build while the order of draws is kept.
 */
namespace Kestrix.Game.Content;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Backdrop;
using Kestrix.Game.Camera;

/// <summary>
/// The five backdrops (items 10001 to 10005) around the battle: a violet nebula, a ringed ice
/// giant, a red dwarf, an asteroid belt and the empty deep. Each is a few meshes drawn instanced,
/// some glow sprites and a handful of cheap movers; its light and ambient set the battle's mood.
/// </summary>
public static class BackdropScenes
{
    /// <summary>
    /// Keep this in step with the entries of Names and the cases in Build; nothing ties the three
    /// together.
    /// </summary>
    public const int Count = 5;

    /// <summary>Glow sprites show about this share of their effect size as radius.</summary>
    private const float GlowShare = 0.35f;
    /// <summary>Long enough that a glow never ages: a steady sprite.</summary>
    private const float Forever = 1e9f;

    /// <summary>
    /// Filled only by Mat, and nothing removes an entry, so a material is shared by later builds
    /// too. Keys are case-sensitive. It is a plain Dictionary without a lock, so builds must not
    /// run on several threads at once.
    /// </summary>
    private static readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    /// <summary>
    /// The position is the index that Build takes: "RedDwarf" at 2 is item 10003.
    /// </summary>
    public static readonly string[] Names = ["Nebula", "IceRings", "RedDwarf", "AsteroidBelt", "DeepSpace"];

    /// <summary>Fills the backdrop object of index 0..4 (item 10001 + index).</summary>
    public static void Build(GameObject bg, int index, GameObject? centre)
    {
        // The scene methods only add to bg, so building twice on one object would stack two sets
        // of scenery. A bad index throws before anything is added. The nebula takes no centre
        // because it has no solid body to fade and nothing to turn towards the battle.
        switch (index)
        {
            case 0: Nebula(bg); break;
            case 1: IceRings(bg, centre); break;
            case 2: RedDwarf(bg, centre); break;
            case 3: AsteroidBelt(bg, centre); break;
            case 4: DeepSpace(bg, centre); break;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    // ---- 10001: inside a violet nebula ----

    private static void Nebula(GameObject bg)
    {
        Sun(bg, new Vector3(0.3f, 0.5f, -0.8f), new Color(0.95f, 0.86f, 1f), 1.05f);
        Mood(bg, new Color(0.34f, 0.29f, 0.44f));

        var cloud = Child(bg, "Cloud");
        cloud.AddComponent<ParallaxFollow>().factor = 0.55f;
        // One generator feeds the haze, the wisps and the young stars in turn, so changing the
        // count or the draws of one group moves everything after it.
        var rnd = new Random(1001);
        var heart = Vector3.Normalize(new Vector3(0.4f, 0.02f, 0.92f)) * 13000f;
        Color[] hues = [new(0.5f, 0.16f, 0.62f, 0.22f), new(0.72f, 0.2f, 0.5f, 0.15f), new(0.2f, 0.3f, 0.82f, 0.17f)];
        // Each puff lies up to 4200 from the heart with a radius of 2400 to 5400, so neighbours
        // overlap into one cloud. The hues repeat every three puffs.
        for (int i = 0; i < 9; i++)
            Glow(cloud, "Haze", heart + Jitter(rnd, 4200f), 2400f + 3000f * (float)rnd.NextDouble(), hues[i % hues.Length]);
        var wisp = Vector3.Normalize(new Vector3(-0.7f, -0.1f, -0.5f)) * 14000f;
        for (int i = 0; i < 4; i++)
            Glow(cloud, "Wisp", wisp + Jitter(rnd, 3000f), 1800f + 1800f * (float)rnd.NextDouble(), hues[(i + 1) % hues.Length] * 0.8f);

        // Centred at 0.93 of the heart's distance, 12090 against 13000, so the cluster sits a
        // little in front of the middle of the haze. The array is kept so that one Twinkle can
        // drive all six.
        var young = new ParticleEffect[6];
        for (int i = 0; i < young.Length; i++)
            young[i] = Glow(cloud, "YoungStar", heart * 0.93f + Jitter(rnd, 2200f), 110f + 150f * (float)rnd.NextDouble(), new Color(0.75f, 0.85f, 1f, 0.95f));
        var cluster = cloud.AddComponent<Twinkle>();
        cluster.sprites = young;
        cluster.depth = 0.35f;
        cluster.rate = 0.3f;
        cluster.seed = 1002;

        StarLayers(bg, 1003, [new(0.85f, 0.8f, 1f), new(1f, 0.75f, 0.95f), new(0.7f, 0.8f, 1f)], 7000f, 12000f);
        TwinklingStars(bg, 1004, 12, new Color(0.9f, 0.85f, 1f, 0.9f));
    }

    // ---- 10002: beside a giant planet's ice rings ----

    private static void IceRings(GameObject bg, GameObject? centre)
    {
        Sun(bg, new Vector3(0.85f, 0.3f, 0.1f), new Color(0.9f, 0.95f, 1f), 1.15f);
        Mood(bg, new Color(0.28f, 0.33f, 0.42f));

        // Planet, rings, moon and atmosphere share this parent, so its tilt and its single
        // ParallaxFollow move them as one. Rings and moon hang from it rather than from the giant,
        // which keeps them clear of the giant's scale of 3200 and its spin.
        var system = Child(bg, "RingedGiant");
        system.Transform.LocalPosition = Vector3.Normalize(new Vector3(-0.55f, 0.04f, 0.83f)) * 16000f;
        system.Transform.LocalRotation = MathX.Euler(18f, 30f, 12f);
        system.AddComponent<ParallaxFollow>().factor = 0.45f;

        var giant = MeshChild(system, "Giant", BackdropMeshes.Get("IceGiant", () => BackdropMeshes.Sphere("IceGiant", 4, IceGiantColour)),
            Lit("Planet"), Vector3.Zero, 3200f);
        var spin = giant.AddComponent<SpinDrift>();
        spin.degreesPerSecond = 0.4f;
        var atmosphere = Glow(system, "Atmosphere", Vector3.Zero, 4000f, new Color(0.45f, 0.65f, 1f, 0.2f));
        Fades(giant, centre, atmosphere);

        MeshChild(system, "Rings", BackdropMeshes.Get("IceRing", () => BackdropMeshes.Ring("IceRing", 4000f, 7600f, 48, 128, IceRingColour)),
            Mat("Ring", () => new Material("Ring", Color.white) { transparent = true, unlit = true, doubleSided = true }), Vector3.Zero, 1f)
            .Also(r => Fades(r, centre));

        // The moon's distance of 9800 puts it outside the rings, which end at 7600.
        var moon = MeshChild(system, "Moon", BackdropMeshes.Get("GreyMoon", () => BackdropMeshes.Sphere("GreyMoon", 3, GreyMoonColour)),
            Lit("Planet"), new Vector3(9800f, 0f, 0f), 520f);
        moon.AddComponent<OrbitMotion>().degreesPerSecond = 1.2f;
        moon.AddComponent<SpinDrift>().degreesPerSecond = 3f;
        Fades(moon, centre);

        StarLayers(bg, 2003, [new(0.8f, 0.9f, 1f), new(0.95f, 0.97f, 1f)], 8000f, 13000f);
        TwinklingStars(bg, 2004, 12, new Color(0.8f, 0.9f, 1f, 0.85f));
    }

    // ---- 10003: lit by a dim red star ----

    private static void RedDwarf(GameObject bg, GameObject? centre)
    {
        // Used for both the light and the star's position, so the light comes from where the star
        // is seen. Change the two together.
        var towardsStar = Vector3.Normalize(new Vector3(0.62f, 0.1f, -0.78f));
        Sun(bg, towardsStar, new Color(1f, 0.52f, 0.36f), 1.15f);
        Mood(bg, new Color(0.36f, 0.25f, 0.25f));

        var star = Child(bg, "RedStar");
        star.Transform.LocalPosition = towardsStar * 17000f;
        star.AddComponent<ParallaxFollow>().factor = 0.5f;
        // Three glows on one spot, each wider and fainter than the last (alpha 0.95, 0.45, 0.18),
        // add up to a soft falloff. The same array goes to the surface's NearFade and to the
        // Twinkle below, so both act on the same sprites.
        var corona = new[]
        {
            Glow(star, "Corona", Vector3.Zero, 4600f, new Color(1f, 0.42f, 0.16f, 0.95f)),
            Glow(star, "Corona", Vector3.Zero, 8500f, new Color(1f, 0.3f, 0.1f, 0.45f)),
            Glow(star, "Corona", Vector3.Zero, 16000f, new Color(0.8f, 0.15f, 0.08f, 0.18f)),
        };
        MeshChild(star, "Surface", BackdropMeshes.Get("RedDwarf", () => BackdropMeshes.Sphere("RedDwarf", 4, RedDwarfColour)),
            Mat("Glowing", () => new Material("Glowing", Color.white) { unlit = true }), Vector3.Zero, 2000f)
            .Also(d => Fades(d, centre, corona))
            .AddComponent<SpinDrift>().degreesPerSecond = 0.6f;
        var flare = star.AddComponent<Twinkle>();
        flare.sprites = corona;
        flare.depth = 0.3f;
        flare.rate = 0.12f;
        flare.seed = 3001;

        // a dark world between the star and the battle: a thin lit crescent
        var world = MeshChild(bg, "World", BackdropMeshes.Get("RustWorld", () => BackdropMeshes.Sphere("RustWorld", 4, RustWorldColour)),
            Lit("Planet"), Vector3.Normalize(new Vector3(0.5f, 0.02f, -0.86f)) * 8000f, 1100f);
        // Seen from the backdrop's origin the world is about 9.5 degrees off the star's direction
        // and less than half as far away, 8000 against 17000. That leaves its lit side mostly
        // turned from the battle; moving either one changes the crescent.
        world.AddComponent<SpinDrift>().degreesPerSecond = 1f;
        Fades(world, centre);
        // A child of the world, so its numbers are multiplied by the world's scale of 1100: the
        // offset 2.4 becomes 2640 and the scale 0.18 becomes 198. Mesh name and recipe are the
        // same as for the moon in IceRings and must stay so, since they share a key.
        var worldMoon = MeshChild(world, "Moon", BackdropMeshes.Get("GreyMoon", () => BackdropMeshes.Sphere("GreyMoon", 3, GreyMoonColour)),
            Lit("Planet"), new Vector3(2.4f, 0.3f, 0f), 0.18f);
        worldMoon.AddComponent<OrbitMotion>().degreesPerSecond = 6f;
        Fades(worldMoon, centre);

        StarLayers(bg, 3003, [new(1f, 0.85f, 0.8f), new(0.9f, 0.9f, 1f)], 8000f, 12500f);
        TwinklingStars(bg, 3004, 10, new Color(1f, 0.85f, 0.8f, 0.8f));
    }

    // ---- 10004: among drifting rocks ----

    private static void AsteroidBelt(GameObject bg, GameObject? centre)
    {
        var towardsSun = Vector3.Normalize(new Vector3(-0.5f, 0.35f, 0.8f));
        Sun(bg, towardsSun, new Color(1f, 0.95f, 0.86f), 1.15f);
        Mood(bg, new Color(0.3f, 0.3f, 0.34f));
        var sun = Child(bg, "SunDisc");
        sun.Transform.LocalPosition = towardsSun * 22000f;
        sun.AddComponent<ParallaxFollow>().factor = 0.7f;
        Glow(sun, "Core", Vector3.Zero, 520f, new Color(1f, 0.97f, 0.88f, 1f));
        Glow(sun, "Halo", Vector3.Zero, 2300f, new Color(1f, 0.85f, 0.6f, 0.32f));

        // One material for all bands and boulders; the differences in colour come from the stone
        // tints given to the meshes.
        var rock = Lit("Rock");
        Color[] stone = [new(0.52f, 0.47f, 0.42f), new(0.43f, 0.4f, 0.38f), new(0.6f, 0.54f, 0.46f), new(0.36f, 0.33f, 0.32f)];

        // bands nearer the centre go round faster, so the rocks slide past each other
        var inner = Child(bg, "InnerBelt");
        inner.Transform.LocalPosition = new Vector3(0f, -150f, 0f);
        inner.Transform.LocalRotation = MathX.Euler(6f, 0f, -4f);
        const int bands = 6;
        for (int i = 0; i < bands; i++)
        {
            // Bands are 520 wide but start 380 apart, so neighbours overlap by 140 and no empty
            // ring shows between them. r0, r1 and seed are declared inside the loop so that the
            // mesh lambda captures this band's own values.
            float r0 = 2600f + i * 380f, r1 = r0 + 520f;
            int seed = 4100 + i;
            var mesh = BackdropMeshes.Get("Belt" + i, () => BackdropMeshes.BeltChunk("Belt" + seed, seed, 80, r0, r1, 230f, 0f, 360f, 6f, 70f, stone));
            var band = MeshChild(inner, "Band", mesh, rock, Vector3.Zero, 1f);
            // The rate is taken at the middle of the band. The first, at 2860, gets 1.3 * (2600 /
            // 2860)^1.5, about 1.13 degrees per second; the sixth, at 4760, about 0.52.
            band.AddComponent<SpinDrift>().degreesPerSecond = KeplerRate(1.3f, 2600f, (r0 + r1) * 0.5f);
        }
        var outer = Child(bg, "OuterBelt");
        outer.Transform.LocalRotation = MathX.Euler(-9f, 40f, 5f);
        for (int i = 0; i < 3; i++)
        {
            float r0 = 7000f + i * 900f, r1 = r0 + 1100f;
            int seed = 4200 + i;
            var mesh = BackdropMeshes.Get("OuterBelt" + i, () => BackdropMeshes.BeltChunk("OuterBelt" + seed, seed, 60, r0, r1, 500f, 0f, 360f, 40f, 230f, stone));
            var band = MeshChild(outer, "Band", mesh, rock, Vector3.Zero, 1f);
            // Same reference as the inner belt, so both belts follow one curve: the band centred
            // on 7550 turns at about 0.26 degrees per second.
            band.AddComponent<SpinDrift>().degreesPerSecond = KeplerRate(1.3f, 2600f, (r0 + r1) * 0.5f);
        }

        // a few big tumbling boulders nearer the fleets, off their line of approach
        (Vector3 at, float size)[] boulders =
        [
            (new(-2300f, 260f, 900f), 260f), (new(2600f, -380f, -700f), 380f),
            (new(1300f, 520f, 2500f), 170f), (new(-1900f, -480f, -2600f), 220f),
        ];
        // Only the tumbling draws from this generator. The shapes have their own, seeded per
        // boulder, so the tumble does not depend on whether a mesh recipe ran in this build.
        var rnd = new Random(4300);
        for (int i = 0; i < boulders.Length; i++)
        {
            int seed = 4310 + i;
            var mesh = BackdropMeshes.Get("Boulder" + i, () =>
            {
                var b = new FlatBuilder();
                // The rock is built with radius 1 and gets its size from the child's scale. Seeds
                // 4310 to 4313 modulo 4 give 2, 3, 0 and 1, so each boulder has a different stone
                // colour.
                BackdropMeshes.AddRock(b, new Random(seed), Vector3.Zero, 1f, Quaternion.Identity, new Vector3(1.15f, 0.8f, 1f), stone[seed % stone.Length], 2);
                return b.ToMesh("Boulder" + seed);
            });
            var boulder = MeshChild(bg, "Boulder", mesh, rock, boulders[i].at, boulders[i].size);
            var tumble = boulder.AddComponent<SpinDrift>();
            tumble.axis = BackdropMeshes.RandomDirection(rnd);
            tumble.degreesPerSecond = 2f + 3f * (float)rnd.NextDouble();
            Fades(boulder, centre);
        }

        // Six faint patches, 60 degrees apart at radius 3700, inside the span of the inner bands.
        // As a child of the belt the dust shares its tilt, but not the spin of any band.
        var dust = Child(inner, "Dust");
        for (int i = 0; i < 6; i++)
        {
            float ang = MathF.Tau * i / 6f + 0.4f;
            Glow(dust, "Dust", new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang)) * 3700f, 1500f, new Color(0.6f, 0.48f, 0.36f, 0.07f));
        }

        StarLayers(bg, 4003, [new(1f, 0.95f, 0.9f), new(0.85f, 0.9f, 1f)], 10000f);
        TwinklingStars(bg, 4004, 8, new Color(1f, 0.95f, 0.88f, 0.8f));
    }

    // ---- 10005: far from every star ----

    private static void DeepSpace(GameObject bg, GameObject? centre)
    {
        Sun(bg, new Vector3(0.2f, 0.8f, 0.3f), new Color(0.75f, 0.8f, 1f), 0.9f);
        Mood(bg, new Color(0.22f, 0.24f, 0.3f));

        Galaxy(bg, centre, "GalaxyA", Vector3.Normalize(new Vector3(0.45f, 0.1f, 0.88f)) * 16000f, 4200f, 50f, 20f,
            5001, 2, new Color(1f, 0.86f, 0.62f), new Color(0.35f, 0.46f, 1f));
        Galaxy(bg, centre, "GalaxyB", Vector3.Normalize(new Vector3(-0.75f, -0.04f, -0.65f)) * 18000f, 2100f, 30f, -35f,
            5002, 3, new Color(1f, 0.72f, 0.62f), new Color(0.7f, 0.4f, 0.82f));

        var pulsar = Child(bg, "Pulsar");
        pulsar.Transform.LocalPosition = Vector3.Normalize(new Vector3(-0.2f, 0.6f, -0.7f)) * 10000f;
        var beat = pulsar.AddComponent<Twinkle>();
        beat.sprites = [Glow(pulsar, "Beacon", Vector3.Zero, 95f, new Color(0.7f, 0.85f, 1f, 1f))];
        beat.rate = 1.6f;
        beat.depth = 0.95f;
        beat.seed = 5003;

        StarLayers(bg, 5004, [new(0.8f, 0.85f, 1f)], 11000f);
        TwinklingStars(bg, 5005, 6, new Color(0.85f, 0.88f, 1f, 0.7f));
    }

    private static void Galaxy(GameObject bg, GameObject? centre, string name, Vector3 at, float radius, float tilt, float roll,
        int seed, int arms, Color core, Color arm)
    {
        var g = Child(bg, name);
        g.Transform.LocalPosition = at;
        g.AddComponent<ParallaxFollow>().factor = 0.6f;
        // faces the battle, so the tilt below is the angle it is seen at
        g.AddComponent<BGLookAt>().target = centre;
        // The tilt goes on a child because BGLookAt is on the parent. A tilt of 50 becomes a turn
        // of 40 degrees, one of 30 a turn of 60. The mesh is keyed by name, so each galaxy needs a
        // name of its own.
        var disc = MeshChild(g, "Disc", BackdropMeshes.Get(name, () => BackdropMeshes.GalaxyDisc(name, seed, arms, 2.6f, core, arm)),
            Mat("Galaxy", () => new Material("Galaxy", Color.white) { additive = true, unlit = true, doubleSided = true }), Vector3.Zero, radius);
        disc.Transform.LocalRotation = MathX.Euler(90f - tilt, 0f, roll);
        disc.AddComponent<SpinDrift>().degreesPerSecond = 0.15f;
        Glow(g, "Core", Vector3.Zero, radius * 0.22f, new Color(core.r, core.g, core.b, 0.5f));
    }

    // ---- shared pieces ----

    private static void StarLayers(GameObject bg, int seed, Color[] tints, params float[] radii)
    {
        // Radii must be listed from near to far, because the parallax factor rises with i: 0.35,
        // then 0.55. The number passed to StarShell falls by 80 per layer and would go negative at
        // the eighth.
        for (int i = 0; i < radii.Length; i++)
        {
            // Gives each layer its own seed and keys: seed 1003 yields 10030 and 10031. This stays
            // free of clashes for up to ten layers per seed.
            int s = seed * 10 + i;
            var layer = Child(bg, "Stars" + i);
            // nearer layers follow the camera less: they slide past the farther ones
            layer.AddComponent<ParallaxFollow>().factor = 0.35f + 0.2f * i;
            var mesh = BackdropMeshes.Get("Stars" + s, () => BackdropMeshes.StarShell("Stars" + s, s, 520 - 80 * i, radii[i], tints, new Vector3(0.2f, 1f, 0.35f)));
            // Each layer needs its own material because its MaterialPulse is handed that material;
            // with a shared key, layers of different period and phase would pulse the same one.
            var mat = Mat("Stars" + s, () => new Material("Stars", Color.white) { additive = true, unlit = true, doubleSided = true });
            MeshChild(layer, "Shell", mesh, mat, Vector3.Zero, 1f);
            var pulse = layer.AddComponent<MaterialPulse>();
            pulse.material = mat;
            pulse.baseColor = Color.white;
            pulse.period = 5f + 3f * i;
            pulse.depth = 0.4f;
            pulse.phase = 2.1f * i;
        }
    }

    private static void TwinklingStars(GameObject bg, int seed, int count, Color colour)
    {
        var rnd = new Random(seed);
        var layer = Child(bg, "BrightStars");
        layer.AddComponent<ParallaxFollow>().factor = 0.5f;
        var sprites = new ParticleEffect[count];
        for (int i = 0; i < count; i++)
        {
            // The draws run in a fixed order: direction, distance (8000 to 11000), radius (30 to
            // 85), brightness (0.7 to 1). An extra draw in between would rearrange the stars that
            // follow.
            var at = BackdropMeshes.RandomDirection(rnd) * (8000f + 3000f * (float)rnd.NextDouble());
            float radius = 30f + 55f * (float)rnd.NextDouble();
            sprites[i] = Glow(layer, "Star", at, radius, colour * (0.7f + 0.3f * (float)rnd.NextDouble()));
        }
        var twinkle = layer.AddComponent<Twinkle>();
        twinkle.sprites = sprites;
        twinkle.seed = seed;
    }

    private static void Sun(GameObject bg, Vector3 towardsSun, Color colour, float intensity)
    {
        var sun = Child(bg, "Sunlight");
        var light = sun.AddComponent<Light>();
        light.color = colour;
        light.intensity = intensity;
        // The light points from the sun into the scene, hence the minus: a sun straight up gives a
        // forward of straight down. The direction may have any length except zero, which cannot be
        // normalized.
        sun.Transform.Forward = -Vector3.Normalize(towardsSun);
    }

    /// <summary>The body fades while it stands big between the camera and the battle.</summary>
    private static void Fades(GameObject body, GameObject? centre, params ParticleEffect[] glows)
    {
        // A null centre is handed on as it is. Without glows the array is empty, not null; glows
        // passed in belong to the body and are meant to fade with it.
        var f = body.AddComponent<NearFade>();
        f.centre = centre;
        f.glows = glows;
    }

    /// <summary>
    /// Returns the same object, so a call such as Fades, which returns nothing, fits into a chain.
    /// </summary>
    private static GameObject Also(this GameObject go, Action<GameObject> a) { a(go); return go; }

    private static void Mood(GameObject bg, Color ambient) => bg.AddComponent<BackdropMood>().ambient = ambient;

    /// <summary>A steady glow sprite: a soft round billboard of the given radius.</summary>
    private static ParticleEffect Glow(GameObject parent, string name, Vector3 at, float radius, Color colour)
    {
        var go = Child(parent, name);
        go.Transform.LocalPosition = at;
        var fx = go.AddComponent<ParticleEffect>();
        fx.loop = false;
        fx.duration = Forever;
        // Converts the wanted radius to an effect size: a radius of 350 needs a size of 1000.
        fx.size = radius / GlowShare;
        fx.glowCount = 1;
        fx.sparkCount = 0;
        // Start and end colour are equal so that the sprite keeps its tint. The colour has to be
        // set here and not on the material, which all glows share.
        fx.glowColor = colour;
        fx.glowEndColor = colour;
        fx.material = Mat("GlowSprite", () => new Material("GlowSprite", Color.white) { additive = true });
        return fx;
    }

    private static GameObject MeshChild(GameObject parent, string name, Mesh mesh, Material material, Vector3 at, float scale)
    {
        var go = Child(parent, name);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = material;
        return go;
    }

    private static Material Lit(string name) => Mat(name, () => new Material(name, Color.white));

    /// <summary>Materials live as long as the meshes: the renderer batches by them.</summary>
    private static Material Mat(string key, Func<Material> make)
    {
        // make runs only when the key is new. A later call with the same key gets the first
        // material, whatever its own lambda would have built, and a change to that material shows
        // on everything that uses it.
        if (!materials.TryGetValue(key, out var m))
        {
            m = make();
            materials[key] = m;
        }
        return m;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// The distance is drawn evenly between 0 and spread, which crowds points towards the middle:
    /// half of them fall within half the spread, an eighth of the volume.
    /// </summary>
    private static Vector3 Jitter(Random rnd, float spread) => BackdropMeshes.RandomDirection(rnd) * spread * (float)rnd.NextDouble();

    /// <summary>Angular speed falling off as the 1.5 power of the radius, like orbits round a heavy centre.</summary>
    private static float KeplerRate(float rateAtReference, float reference, float radius) => rateAtReference * MathF.Pow(reference / radius, 1.5f);

    // ---- surfaces ----

    private static Color IceGiantColour(Vector3 d)
    {
        float turb = BackdropMeshes.Fbm(d * 2.5f, 21);
        // From pole to pole the sine runs through 34 radians, about five and a half pairs of light
        // and dark bands; the turbulence shifts the phase so that their edges waver.
        float band = 0.5f + 0.5f * MathF.Sin(d.Y * 17f + turb * 5f);
        var c = Color.Lerp(new Color(0.55f, 0.72f, 0.86f), new Color(0.86f, 0.92f, 0.95f), band);
        // The storm is 1 at its centre and reaches 0 at a distance of 0.2 on the unit sphere; at
        // 0.1 it is 0.5, which blends in 40 percent of the storm colour.
        float storm = MathF.Max(0f, 1f - Vector3.Distance(d, Vector3.Normalize(new Vector3(0.6f, -0.35f, -0.7f))) * 5f);
        c = Color.Lerp(c, new Color(0.95f, 0.9f, 0.8f), storm * 0.8f);
        // The brightness scaling may touch alpha too, so it is set back to opaque last.
        return (c * (0.9f + 0.2f * turb)) with { a = 1f };
    }

    private static Color IceRingColour(float s)
    {
        float grain = BackdropMeshes.Noise(new Vector3(s * 38f, 0.5f, 0.5f), 22);
        // Squaring the grain keeps thin parts thin: a grain of 0.5 gives 0.27, a grain of 1 gives
        // 0.72.
        float alpha = 0.12f + 0.6f * grain * grain;
        if (s > 0.6f && s < 0.66f) alpha *= 0.08f; // the dark gap
        // Fades both edges to nothing so that the ring has no hard rim: in over the first twelfth
        // of s, out over the last eighth.
        alpha *= MathX.Clamp01(s * 12f) * MathX.Clamp01((1f - s) * 8f);
        var c = Color.Lerp(new Color(0.85f, 0.9f, 0.96f), new Color(0.78f, 0.74f, 0.68f), grain * 0.6f);
        c.a = alpha;
        return c;
    }

    private static Color GreyMoonColour(Vector3 d)
    {
        float n = BackdropMeshes.Fbm(d * 3.5f, 31, 5);
        // Only noise above 0.62 darkens the ground, so craters are scattered spots. Noise of 0.8
        // gives 0.396 and takes about 0.12 off the grey value.
        float crater = MathF.Max(0f, BackdropMeshes.Noise(d * 9f, 32) - 0.62f) * 2.2f;
        float v = 0.35f + 0.45f * n - crater * 0.3f;
        return new Color(v, v * 0.98f, v * 0.96f);
    }

    private static Color RustWorldColour(Vector3 d)
    {
        float n = BackdropMeshes.Fbm(d * 3f, 41, 5);
        var c = Color.Lerp(new Color(0.32f, 0.2f, 0.15f), new Color(0.55f, 0.36f, 0.24f), n);
        return c with { a = 1f };
    }

    private static Color RedDwarfColour(Vector3 d)
    {
        // Red stays at 1 and the noise moves only green and blue, so patches shift between red and
        // orange: 0.5 gives (1, 0.425, 0.16).
        float g = BackdropMeshes.Fbm(d * 6f, 51, 4);
        return new Color(1f, 0.3f + 0.25f * g, 0.1f + 0.12f * g);
    }
}
