namespace Kestrix.Game.Backdrop;

using Kestrix.Engine;

/// <summary>The ambient light a backdrop brings while it is shown; the previous one comes back when it goes.</summary>
public sealed class BackdropMood : Component
{
    public Color ambient = new(0.32f, 0.34f, 0.42f, 1f);

    private Color saved;
    private bool applied;

    protected override void OnEnable()
    {
        saved = RenderSettings.ambientLight;
        RenderSettings.ambientLight = ambient;
        applied = true;
    }

    protected override void OnDisable()
    {
        if (!applied) return;
        RenderSettings.ambientLight = saved;
        applied = false;
    }
}
