// TEMPORARY stand-ins until the fire controller and the touch markers land; delete this file then.
using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>Stand-in of the fire controller: only what the camera reads and calls.</summary>
public class ShotER : Component
{
    public int weaponId;

    public void OnUpdate(bool isShortClick) { }
}

/// <summary>Stand-in for the markers' per-frame update; the real instance method takes precedence.</summary>
internal static class TouchPointStandIn
{
    public static void OnUpdate(this TouchPoint touchPoint) { }
}
