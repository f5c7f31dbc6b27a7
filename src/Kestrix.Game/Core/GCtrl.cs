namespace Kestrix.Game.Core;

using Kestrix.Engine;

/// <summary>Sets the frame rate the game aims for: the player's frame cap once chosen, else this one.</summary>
public sealed class GCtrl : Component
{
    public int targetFrameRate = 45;

    protected override void Start() => Time.TargetFrameRate = UI.SettingsApply.FrameRate(targetFrameRate);
}
