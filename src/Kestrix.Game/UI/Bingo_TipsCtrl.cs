namespace Kestrix.Game.UI;

using System.Numerics;
using Kestrix.Engine;

/// <summary>The unlock hint badge of the battle screen: full size while an unlock is available.</summary>
public sealed class Bingo_TipsCtrl : Component
{
    /// <summary>Hiding collapses the badge at once.</summary>
    public void Show(bool isShow)
    {
        if (!isShow) Transform.LocalScale = Vector3.Zero;
        else if (Transform.LocalScale.X < 1f) Transform.LocalScale = Vector3.One;
    }
}
