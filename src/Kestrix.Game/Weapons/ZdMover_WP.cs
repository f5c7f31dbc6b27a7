namespace Kestrix.Game.Weapons;

/// <summary>The water-drop probe's flight: the plain homing mover.</summary>
public class ZdMover_WP : ZdMover
{
}
