namespace Kestrix.Game.Battle;

using Kestrix.Engine;

/// <summary>Base of all movers. <see cref="model"/> is the visible part a mover turns; unset, it turns its own object.</summary>
public class Mover : Component
{
    public GameObject? model;

    /// <summary>The object to turn: the model, or this object.</summary>
    protected GameObject TurnTarget => model ? model! : GameObject;

    /// <summary>The frame rate the designers' per-frame gains are given at.</summary>
    public const float ReferenceRate = 60f;

    /// <summary>
    /// A speed gain given per frame, as much as this frame's share of game time: the designers'
    /// value at 60 frames a second, and the same gain a second at any frame rate and any time speed
    /// (counted per frame, a rocket at 4x speed reached a third less far and fell short of the ships).
    /// </summary>
    protected static float FrameGain(float perFrame) => perFrame * Time.DeltaTime * ReferenceRate;
}
