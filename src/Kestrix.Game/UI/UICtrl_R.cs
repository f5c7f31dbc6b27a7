namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>The battle HUD. The battle state shows and hides its canvases.</summary>
public sealed class UICtrl_R : Component
{
}
