namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>The announcement of a newly won item; hidden whenever the battle is left.</summary>
public sealed class DigItemGetCtrl : Component
{
}
