namespace Kestrix.Game.Fighter;

/// <summary>A carrier of force 1.</summary>
public sealed class FigtherAutoCtrlG1 : FigtherAutoCtrl { }
