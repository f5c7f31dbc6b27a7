using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// A procedural space sky: a gradient from <see cref="bottom"/> to <see cref="top"/>, nebula clouds
/// and a star field, all made from the seed. The window paints the picture once per material and
/// draws it behind everything; after changing a material that is already shown, call <see cref="Changed"/>.
/// </summary>
public sealed class SkyMaterial
{
    public string name = "Sky";
    /// <summary>Colour straight up; the sky blends to <see cref="bottom"/> straight down.</summary>
    public Color top = new(0.03f, 0.02f, 0.07f, 1f);
    public Color bottom = new(0.01f, 0.01f, 0.02f, 1f);
    /// <summary>Stars over the sky, 0..1 (0.5 is about 4000 stars).</summary>
    public float starDensity = 0.5f;
    /// <summary>Seed of the stars and the clouds.</summary>
    public int starSeed = 1;
    /// <summary>Brightness of the brightest stars (0..1+); most are dimmer.</summary>
    public float starBrightness = 1f;
    /// <summary>Angular size of a star in degrees (about a pixel at 60 degrees field of view on 720 lines).</summary>
    public float starSize = 0.09f;
    /// <summary>The two colours of the clouds; clear takes them from <see cref="top"/>.</summary>
    public Color nebulaColorA = Color.clear;
    public Color nebulaColorB = Color.clear;
    /// <summary>How much of the sky the clouds cover (0..1).</summary>
    public float nebulaCoverage = 0.45f;
    /// <summary>Brightness of the clouds (0..1).</summary>
    public float nebulaIntensity = 0.6f;
    /// <summary>Feature size of the clouds: higher gives smaller, busier clouds.</summary>
    public float nebulaScale = 1.6f;
    /// <summary>Direction of a bright band of stars and gas across the sky (a galaxy seen edge-on); zero for none.</summary>
    public Vector3 bandAxis = new(0.2f, 1f, 0.35f);

    public SkyMaterial() { }

    public SkyMaterial(string name, int starSeed)
    {
        this.name = name;
        this.starSeed = starSeed;
    }

    /// <summary>Stars drawn for <see cref="starDensity"/>.</summary>
    public int StarCount => (int)(Math.Clamp(starDensity, 0f, 2f) * 8000f);

    /// <summary>Bumped by <see cref="Changed"/>; the window paints again when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>Call after changing fields of a material that is already shown.</summary>
    public void Changed() => Version++;

    public override string ToString() => name;
}

/// <summary>
/// The sky a camera draws behind the scene, placed on the camera's object; without one the camera
/// shows <see cref="RenderSettings.skybox"/>.
/// </summary>
public sealed class SkyRenderer : Component
{
    public SkyMaterial? material;
}

public enum LightType { Directional, Point }

/// <summary>A light. The renderer uses the brightest active directional light as the sun.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> active = new();

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    /// <summary>Active lights, in the order they were switched on.</summary>
    public static IReadOnlyList<Light> Active => active;

    protected internal override void OnEnable() => active.Add(this);
    protected internal override void OnDisable() => active.Remove(this);

    /// <summary>The brightest directional light that is on, or null.</summary>
    public static Light? Sun
    {
        get
        {
            Light? best = null;
            for (int i = 0; i < active.Count; i++)
            {
                var l = active[i];
                if (l.type == LightType.Directional && (best is null || l.intensity > best.intensity)) best = l;
            }
            return best;
        }
    }
}

/// <summary>Scene-wide looks: the default sky, the ambient light, and the sun when no light is placed.</summary>
public static class RenderSettings
{
    /// <summary>The sky of cameras without a <see cref="Skybox"/>; null clears to the camera's background colour.</summary>
    public static SkyMaterial? skybox;
    public static Color ambientLight = new(0.32f, 0.34f, 0.42f, 1f);
    /// <summary>Direction the light travels when no directional light is on (down and forward).</summary>
    public static Vector3 defaultSunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.5f));
    public static Color defaultSunColor = new(1f, 0.96f, 0.9f, 1f);

    public static void Reset()
    {
        skybox = null;
        ambientLight = new(0.32f, 0.34f, 0.42f, 1f);
        defaultSunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.5f));
        defaultSunColor = new(1f, 0.96f, 0.9f, 1f);
    }
}
