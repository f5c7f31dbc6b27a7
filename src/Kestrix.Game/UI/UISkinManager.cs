/*
 * Switches the listed preview objects on or off by skin id, reached through a static reference
 * that Awake sets and OnDestroy clears.
 */
namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>The fighter-skin previews of the skin dialog: one shown at a time, or none.</summary>
public sealed class UISkinManager : Component
{
    public static UISkinManager? instantiate;

    public SkinInfo[] list = Array.Empty<SkinInfo>();

    protected override void Awake() => instantiate = this;

    protected override void OnDestroy()
    {
        // Another instance's Awake may have taken the reference since; it must then survive this
        // one's destruction.
        if (ReferenceEquals(instantiate, this)) instantiate = null;
    }

    public void ShowUISkin(string skinId)
    {
        // An id that matches no entry hides them all.
        foreach (var s in list)
            if (s is not null && !s.IsDestroyed) s.GameObject.SetActive(s.skinId == skinId);
    }

    public void AllHide()
    {
        foreach (var s in list)
            if (s is not null && !s.IsDestroyed) s.GameObject.SetActive(false);
    }
}
