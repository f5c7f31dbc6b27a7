namespace Kestrix.Game.Battle;

using Kestrix.Engine;

/// <summary>Base of all movers. <see cref="model"/> is the visible part a mover turns; unset, it turns its own object.</summary>
public class Mover : Component
{
    public GameObject? model;

    /// <summary>The object to turn: the model, or this object.</summary>
    protected GameObject TurnTarget => model ? model! : GameObject;
}
