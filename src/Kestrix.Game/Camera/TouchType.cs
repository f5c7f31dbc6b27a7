namespace Kestrix.Game.Camera;

/// <summary>What the player's touches or mouse do to the main camera this frame.</summary>
public enum TouchType
{
    None = 0,
    Weapon = 1,
    PC_H = 2,
    PC_W = 3,
    Phone_H = 4,
    Phone_W = 5,
}
