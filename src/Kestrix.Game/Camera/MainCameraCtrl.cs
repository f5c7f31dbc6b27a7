using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>The main camera's controller; the battle state hands its camera to the lock-on markers.</summary>
public sealed class MainCameraCtrl : Component
{
    public Camera? mCamera;
}
