// TEMPORARY stand-in until the touch markers land; delete this file then.

namespace Kestrix.Game.Camera;

using Kestrix.Game.Battle;

/// <summary>Stand-in for the markers' per-frame update; the real instance method takes precedence.</summary>
internal static class TouchPointStandIn
{
    public static void OnUpdate(this TouchPoint touchPoint) { }
}
