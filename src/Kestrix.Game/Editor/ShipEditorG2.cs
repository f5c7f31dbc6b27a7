namespace Kestrix.Game.Editor;

/// <summary>The editor of fleet 2.</summary>
public sealed class ShipEditorG2 : ShipEditor
{
    public override int GetCurrForce() => 2;
}
