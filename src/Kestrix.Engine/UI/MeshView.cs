using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// A mesh drawn lit inside a UI rectangle, as a small 3D picture: a preview of a ship or a
/// fighter in a dialog. The mesh is fitted to the rectangle by its bounds and turned by
/// <see cref="rotation"/>; the renderer draws it in the UI's order, over what came before it.
/// </summary>
public sealed class MeshView : Graphic
{
    public MeshView() => raycastTarget = false;

    public Mesh? mesh;
    /// <summary>The mesh's turn in the view's own space (y up, +z away from the viewer).</summary>
    public Quaternion rotation = Quaternion.Identity;
    /// <summary>The share of the rectangle's smaller side that the mesh's bounding sphere fills.</summary>
    public float fill = 0.9f;
}
