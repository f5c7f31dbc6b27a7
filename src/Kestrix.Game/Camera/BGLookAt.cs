namespace Kestrix.Game.Camera;

using Kestrix.Engine;

/// <summary>Turns a backdrop object to face its target once, when it starts.</summary>
public sealed class BGLookAt : Component
{
    public GameObject? target;

    protected override void Start()
    {
        if (target is not null && !target.IsDestroyed) Transform.LookAt(target.Transform);
    }
}
