namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>The random-unlock skill panel. Bound in the scene; its behaviour is added with that screen, and the HUD keeps its buttons harmless until then.</summary>
public sealed class BingoBox_Skill : Component
{
}
