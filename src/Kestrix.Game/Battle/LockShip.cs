namespace Kestrix.Game.Battle;

using Kestrix.Engine;

/// <summary>The lock-on marker overlay; each mode points it at its camera and sets the marker time-out.</summary>
public sealed class LockShip : Component
{
    public Camera? targetCamera;
    public float lockTimeOut = 2f;
}
