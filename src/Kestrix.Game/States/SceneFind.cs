namespace Kestrix.Game.States;

using Kestrix.Engine;

/// <summary>How the state objects find the single component of a kind that they drive.</summary>
internal static class SceneFind
{
    /// <summary>The component, or null; inactive objects are searched too unless told otherwise.</summary>
    public static T? Get<T>(bool includeInactive = true) where T : class
        => Scene.Active.FindObjectOfType<T>(includeInactive);

    /// <summary>The component; the scene must have it.</summary>
    public static T Require<T>(bool includeInactive = true) where T : class
        => Get<T>(includeInactive) ?? throw new InvalidOperationException("the scene has no " + typeof(T).Name);
}
