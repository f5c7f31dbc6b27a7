namespace Kestrix.Game.Editor;

/// <summary>The editor of fleet 1.</summary>
public sealed class ShipEditorG1 : ShipEditor
{
    public override int GetCurrForce() => 1;
}
