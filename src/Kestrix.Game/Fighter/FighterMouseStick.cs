namespace Kestrix.Game.Fighter;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// Desktop flight: while the right mouse button is held the pointer's offset from the middle of
/// the window steers (the on-screen stick shows it), and the wheel changes the speed level (the speed keys are in the fighter's key table).
/// </summary>
public sealed class FighterMouseStick : Component
{
    /// <summary>Offset from the middle, as a share of the window's height, that gives a full deflection.</summary>
    public float fullAt = 0.3f;
    public Joystick? moveJK;

    private bool driving;

    protected override void Update()
    {
        var fighter = FighterManager.instantiate?.currFighter;
        if (moveJK is not null)
        {
            if (Input.GetMouseButton(1))
            {
                var size = Input.ScreenSize;
                var d = (Input.MousePosition - size * 0.5f) / MathF.Max(1f, size.Y * fullAt);
                moveJK.Drive(d);
                driving = true;
            }
            else if (driving)
            {
                moveJK.Drive(Vector2.Zero);
                driving = false;
            }
        }
        if (fighter is null || !fighter.GameObject.ActiveInHierarchy || UI.PauseMenu.TakesKeys) return;
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel > 0f) fighter.SpeedUp();
        else if (wheel < 0f) fighter.SpeedDown();
    }
}
