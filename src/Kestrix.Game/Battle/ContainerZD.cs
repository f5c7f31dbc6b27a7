using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>The one scene object all shots hang under.</summary>
public sealed class ContainerZD : Component
{
    private static ContainerZD? current;

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    /// <summary>
    /// The container of the scene. Thousands of ships ask for it as they wake, so the last one that
    /// woke is remembered instead of searching the scene every time.
    /// </summary>
    public static ContainerZD? Find(Scene scene)
    {
        var c = current;
        if (c is not null && !c.IsDestroyed && ReferenceEquals(c.GameObject.Scene, scene)) return c;
        c = scene.FindObjectOfType<ContainerZD>(true);
        current = c;
        return c;
    }
}
