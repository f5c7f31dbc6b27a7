namespace Kestrix.Game.Fighter;

/// <summary>A carrier of force 2.</summary>
public sealed class FigtherAutoCtrlG2 : FigtherAutoCtrl { }
