using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>The announcement of a newly won item; hidden whenever the battle is left.</summary>
public sealed class DigItemGetCtrl : Component
{
}
