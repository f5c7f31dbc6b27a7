namespace Kestrix.Game.Core;

using Kestrix.Engine;

/// <summary>Sets the frame rate the game aims for.</summary>
public sealed class GCtrl : Component
{
    public int targetFrameRate = 45;

    protected override void Start() => Time.TargetFrameRate = targetFrameRate;
}
