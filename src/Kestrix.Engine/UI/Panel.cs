namespace Kestrix.Engine;

/// <summary>
/// A box drawn by the renderer as a shape rather than a picture: a fill with rounded corners and
/// an edge line, crisp at any scale (a stretched picture would bend its corners). A clear fill
/// with an edge makes a ring; a corner radius of half the side makes a circle.
/// </summary>
public sealed class Panel : Graphic
{
    /// <summary>Corner radius in canvas units; kept within half the shorter side when drawn.</summary>
    public float cornerRadius;
    public Color edgeColor = Color.clear;
    /// <summary>Edge line width in canvas units; 0 draws no edge.</summary>
    public float edgeWidth;

    /// <summary>The edge's colour with the owning widget's state tint, as <see cref="Graphic.drawColor"/> is for the fill.</summary>
    public Color drawEdgeColor => edgeColor * tint;
}
