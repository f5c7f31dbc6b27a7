namespace Kestrix.Game.Backdrop;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// Fades a backdrop body (a planet, a moon, a boulder, a star's disc) or a summoned star out while it stands between
/// the main camera and the battle and fills much of the view, so the orbiting camera never looks
/// at the fight through a wall of rock. Behind the battle, or small on screen, it stays solid.
/// While faded it draws with a see-through copy of its material; gone, it is not drawn at all.
/// </summary>
public sealed class NearFade : Component
{
    /// <summary>Seen at this share of its distance as radius (about 7 degrees) it starts to fade...</summary>
    public const float FadeFrom = 0.12f;
    /// <summary>...and at this share (about 17 degrees) it is gone.</summary>
    public const float FadeTo = 0.3f;
    /// <summary>Below this opacity it is not drawn.</summary>
    public const float Hidden = 0.02f;

    /// <summary>The battle's centre (the camera's orbit target); none: the world's origin.</summary>
    public GameObject? centre;

    /// <summary>This body's own shares of the view where it starts to fade and where it is gone.</summary>
    public float fadeFrom = FadeFrom, fadeTo = FadeTo;

    /// <summary>The body's own glows (an atmosphere, a corona): they fade with it, or they would wash over the view it clears.</summary>
    public ParticleEffect[] glows = Array.Empty<ParticleEffect>();

    private MeshRenderer? body;
    private Material? solid, seeThrough;

    /// <summary>The opacity of the last frame.</summary>
    public float Opacity { get; private set; } = 1f;

    protected override void Start()
    {
        body = GetComponent<MeshRenderer>();
        solid = body?.material;
    }

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null || body is null || solid is null) return;
        var mesh = GetComponent<MeshFilter>()?.mesh;
        if (mesh is null) return;
        var s = Transform.LossyScale;
        float radius = mesh.BoundsRadius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var at = Vector3.Transform(mesh.BoundsCenter, Transform.LocalToWorldMatrix);
        Apply(For(cam.Transform.Position, at, radius, centre?.Transform.Position ?? Vector3.Zero, fadeFrom, fadeTo));
    }

    /// <summary>The opacity of a body of this radius at this place, for a camera and the battle's centre.</summary>
    public static float For(Vector3 camera, Vector3 body, float radius, Vector3 battle, float from = FadeFrom, float to = FadeTo)
    {
        float toBody = Vector3.Distance(camera, body);
        // behind the fight: the ships are drawn over it
        if (toBody - radius >= Vector3.Distance(camera, battle)) return 1f;
        if (toBody <= radius) return 0f; // inside it
        float share = radius / toBody;
        float t = Math.Clamp((share - from) / (to - from), 0f, 1f);
        return 1f - t * t * (3f - 2f * t);
    }

    private void Apply(float opacity)
    {
        if (opacity == Opacity) return;
        Opacity = opacity;
        foreach (var g in glows)
            if (g is not null && !g.IsDestroyed) g.opacity = opacity;
        body!.Enabled = opacity > Hidden;
        if (opacity >= 1f)
        {
            body.material = solid;
            return;
        }
        seeThrough ??= new Material(solid!) { transparent = true, name = solid!.name + " (fading)" };
        var c = solid!.color;
        seeThrough.color = new Color(c.r, c.g, c.b, c.a * opacity);
        body.material = seeThrough;
    }
}
