namespace Kestrix.Engine;

/// <summary>
/// Builds and reloads the one game scene. A reload tears every object down and runs the builder
/// again at the end of the frame; static fields survive, which the game relies on.
/// </summary>
public static class SceneManager
{
    private static Action<Scene>? builder;
    private static string sceneName = "Main";
    private static bool reloadRequested;

    /// <summary>Raised after a new scene has been built (the desktop renderer re-binds to it).</summary>
    public static event Action<Scene>? SceneLoaded;

    public static int LoadCount { get; private set; }

    /// <summary>Builds the first scene with this builder and makes it active.</summary>
    public static Scene Load(string name, Action<Scene> build)
    {
        builder = build;
        sceneName = name;
        reloadRequested = false;
        return BuildNew();
    }

    /// <summary>Asks for the scene to be rebuilt at the end of the current frame.</summary>
    public static void Reload() => reloadRequested = true;

    internal static void RunPendingLoad(Scene current)
    {
        if (!reloadRequested || builder is null || !ReferenceEquals(current, Scene.Active)) return;
        reloadRequested = false;
        current.Unload();
        BuildNew();
    }

    private static Scene BuildNew()
    {
        var scene = new Scene(sceneName);
        Scene.Active = scene;
        using (scene.Batch()) builder!(scene);
        LoadCount++;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Forgets the builder (tests start from nothing).</summary>
    public static void Reset()
    {
        builder = null;
        reloadRequested = false;
        LoadCount = 0;
        SceneLoaded = null;
    }
}
