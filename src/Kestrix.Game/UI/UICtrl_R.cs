using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>The battle HUD. The battle state shows and hides its canvases.</summary>
public sealed class UICtrl_R : Component
{
}
