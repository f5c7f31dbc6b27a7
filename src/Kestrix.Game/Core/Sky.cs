using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>How one sky looks: a gradient behind a star field. The renderer draws it procedurally.</summary>
[Serializable]
public sealed class SkyMaterial
{
    public string name = "";
    public Color top = Color.black;
    public Color bottom = Color.black;
    /// <summary>Stars per unit of sky area, 0..1.</summary>
    public float starDensity = 0.5f;
    public int starSeed;

    public override string ToString() => name;
}

/// <summary>The scene's sky; the renderer draws <see cref="material"/> behind everything.</summary>
public sealed class SkyRenderer : Component
{
    public SkyMaterial? material;
}
