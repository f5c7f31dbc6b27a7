namespace Kestrix.Game.Defs;

using System.Numerics;

/// <summary>Designer values of the ship editor: its camera over the fleet, the placement plane and the panel.</summary>
public static class EditorDefs
{
    /// <summary>The editor camera in the fleet's space, behind and above it, looking at <see cref="CameraLookAt"/>.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 150f, -550f);
    public static readonly Vector3 CameraLookAt = Vector3.Zero;
    public const float CameraFieldOfView = 60f;
    public const float CameraNear = 2f;
    public const float CameraFar = 40000f;

    /// <summary>The placement plane: through the fleet's centre, across its depth axis, wider than the view.</summary>
    public static readonly Vector3 WallPosition = Vector3.Zero;
    public static readonly Vector3 WallSize = new(2400f, 1400f, 1f);
    /// <summary>Grid lines drawn on the plane, this far apart, over this part of it.</summary>
    public const float GridStep = 100f;
    public static readonly Vector2 GridExtent = new(700f, 400f);
    public const float GridWidth = 1.2f;
    public const float GridAlpha = 0.16f;

    /// <summary>The depth slider moves the plane this far either way along the fleet's depth axis.</summary>
    public const float DepthMin = -250f;
    public const float DepthMax = 250f;

    /// <summary>The mark that pops up where a ship is placed.</summary>
    public const float HitMarkSize = 10f;
    public const float HitMarkAlpha = 0.7f;

    /// <summary>Panel sizes, canvas units at the 1280x720 reference.</summary>
    public const float PanelWidth = 1100f;
    public const float PanelHeight = 64f;
    public const float TypeButtonWidth = 104f;
    public const float SliderWidth = 200f;
    public const float CaptionWidth = 56f;
    public const float ValueWidth = 44f;
    public const float ClearWidth = 132f;
    public const float ExitWidth = 96f;
    /// <summary>The saved-fleet row: its caption, the name field, Save and Load, and the stepper through the saved ones.</summary>
    public const float SavedRowHeight = 56f;
    public const float SavedCaptionWidth = 120f;
    public const float NameFieldWidth = 220f;
    public const float SavedButtonWidth = 96f;
    public const float StepperWidth = 360f;
}
