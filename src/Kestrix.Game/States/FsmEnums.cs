namespace Kestrix.Game.States;

/// <summary>The game's modes.</summary>
public enum FsmEnumStatus
{
    Zero = 0,
    InitStatus = 1,
    WarStatus = 2,
    BingGo_ItemGet = 3,
    BingGo_Skill = 4,
    Lab = 5,
    Figther = 6,
    ShipEditor = 7,
    AD1 = 8,
    AD2 = 9,
}

/// <summary>The events that move the game between modes.</summary>
public enum FsmEvt
{
    toStart = 0,
    toWarCtrl = 1,
    BingGo_ItemGet = 2,
    BingGo_Skill_Ctrl = 3,
    toLab = 4,
    toFigther = 5,
    toShipEditor = 6,
}
