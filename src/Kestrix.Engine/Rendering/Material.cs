namespace Kestrix.Engine;

/// <summary>
/// How a surface is shaded: a base colour multiplied with the mesh's vertex colours and lit by the
/// scene's light, an emission added unlit, and the blend. A material is shared by reference; copy
/// it with the copy constructor to change one object alone (shield domes fade one by one).
/// </summary>
public sealed class Material
{
    public string name = "Material";
    /// <summary>"_BaseColor" (also "_Color"): multiplies the vertex colours; its alpha is the opacity when transparent.</summary>
    public Color color = Color.white;
    /// <summary>"_EmissionColor": added after lighting, so emissive parts glow in the dark.</summary>
    public Color emission = Color.black;
    /// <summary>Blended over what is behind by alpha; drawn after the opaque objects, without depth writes.</summary>
    public bool transparent;
    /// <summary>Added onto what is behind (glows, shots, flashes); drawn last. Takes precedence over transparent.</summary>
    public bool additive;
    /// <summary>Skips lighting (full colour from every side).</summary>
    public bool unlit;
    /// <summary>Draws back faces too (thin sheets, domes seen from inside).</summary>
    public bool doubleSided;
    /// <summary>
    /// Colour multiplied in per tint group of the renderer (index 0..3), so one shared material
    /// can dress several sides or variants; white leaves a group untinted.
    /// </summary>
    public Color[] groupTint = [Color.white, Color.white, Color.white, Color.white];
    /// <summary>Light added at the silhouette, times the group's tint (a fleet's outline reads on any backdrop); black for none.</summary>
    public Color rim = Color.black;
    /// <summary>How tight the rim hugs the outline: higher is thinner.</summary>
    public float rimPower = 3f;
    /// <summary>How the surface is worked out; see <see cref="Shading"/>.</summary>
    public Shading shading = Shading.Lit;
    /// <summary>
    /// For <see cref="Shading.Halo"/>: the lit body's radius as a share of the halo sphere's, and
    /// how far out the glow reaches past it (same share).
    /// </summary>
    public float haloInner = 0.5f, haloReach = 0.2f;

    public Material() { }

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    /// <summary>An independent copy.</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        emission = source.emission;
        transparent = source.transparent;
        additive = source.additive;
        unlit = source.unlit;
        doubleSided = source.doubleSided;
        groupTint = (Color[])source.groupTint.Clone();
        rim = source.rim;
        rimPower = source.rimPower;
        shading = source.shading;
        haloInner = source.haloInner;
        haloReach = source.haloReach;
    }

    /// <summary>The colour a renderer of this tint group uses: base colour times the group's tint.</summary>
    public Color ColorFor(int tintGroup)
    {
        var tint = (uint)tintGroup < (uint)groupTint.Length ? groupTint[tintGroup] : Color.white;
        return color * tint;
    }

    public bool HasProperty(string property) => property is "_BaseColor" or "_Color" or "_EmissionColor" or "_TintColor";

    public Color GetColor(string property) => property switch
    {
        "_BaseColor" or "_Color" or "_TintColor" => color,
        "_EmissionColor" => emission,
        _ => Missing(property),
    };

    private Color Missing(string property)
    {
        Debug.LogWarning($"material '{name}' has no colour property '{property}'");
        return Color.clear;
    }

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_BaseColor": case "_Color": case "_TintColor": color = value; break;
            case "_EmissionColor": emission = value; break;
            default: Missing(property); break;
        }
    }

    /// <summary>Draw order group: opaque 0, transparent 1, additive 2.</summary>
    public int Queue => additive ? 2 : transparent ? 1 : 0;

    public override string ToString() => name;
}

/// <summary>What a material's pixels show.</summary>
public enum Shading
{
    /// <summary>Colour times light, plus emission and rim.</summary>
    Lit,
    /// <summary>A polished surface: the colour times a reflected sky (bright above, dark below, the sun's highlight).</summary>
    Mirror,
    /// <summary>
    /// A glow around a body, drawn on a larger sphere: bright just outside the body's outline and
    /// fading outward (a star's corona, the light bent round a black hole); nothing over the body.
    /// </summary>
    Halo,
}
