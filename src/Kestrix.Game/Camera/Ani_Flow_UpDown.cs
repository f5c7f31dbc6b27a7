namespace Kestrix.Game.Camera;

using System.Numerics;
using Kestrix.Engine;

/// <summary>Bobs its object between 10 units below and 10 above where it started, 0.1 s each way, for ever.</summary>
public sealed class Ani_Flow_UpDown : Component
{
    public const float Height = 10f;
    public const float HalfPeriod = 0.1f;

    protected override void Start()
    {
        var start = Transform.LocalPosition;
        var up = new Vector3(0f, Height, 0f);
        Tween.MoveTo(GameObject, TweenArgs.Hash(
            "easeType", "linear",
            "time", HalfPeriod,
            "delay", 0f,
            "loopType", "pingPong",
            "islocal", true,
            "position", start + up));
        // The tween reads its start when it begins, so it swings from below.
        Transform.LocalPosition = start - up;
    }
}
