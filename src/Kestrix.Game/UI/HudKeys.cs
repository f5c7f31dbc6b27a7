namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.States;

/// <summary>
/// The keyboard beside the HUD's buttons: 1-9 pick the skills of the open sub-menu, Tab cycles the
/// sub-menus, C the camera tool, Space slow motion, F12 a screenshot, L the lab, Esc closes the
/// open dialog. Keys press the buttons themselves, so they do exactly what a click does.
/// </summary>
public sealed class HudKeys : Component
{
    public UICtrl_R? hud;
    /// <summary>The four sub-menu tabs, and each sub-menu's skill buttons in key order.</summary>
    public Button?[] tabs = Array.Empty<Button?>();
    public Button?[][] skills = Array.Empty<Button?[]>();
    public Button? cameraTool;
    public Button? slowMotion;
    public Button? screenshot;
    public Button? lab;
    public DigLabCtrl? labDialog;
    /// <summary>A canvas of the HUD: the battle keys work while the battle state shows it.</summary>
    public Canvas? hudCanvas;

    private static readonly KeyCode[] Digits =
    [
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5,
        KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9,
    ];

    protected override void Update()
    {
        if (UIInput.FocusedField is not null) return; // typing belongs to the field
        if (Input.GetKeyDown(KeyCode.Escape) && labDialog is { } d && d.GameObject.ActiveInHierarchy) d.OnCloseClick();
        if (Input.GetKeyDown(KeyCode.F12)) hud?.OnClick_L_4(screenshot);
        if (hud is null || hudCanvas is null || !hudCanvas.IsActiveAndEnabled) return;

        if (Input.GetKeyDown(KeyCode.Tab) && tabs.Length > 0) tabs[hud.OpenSubMenu % tabs.Length]?.Click();
        if (Input.GetKeyDown(KeyCode.C)) cameraTool?.Click();
        if (Input.GetKeyDown(KeyCode.Space)) slowMotion?.Click();
        if (Input.GetKeyDown(KeyCode.L)) lab?.Click();
        int open = hud.OpenSubMenu;
        if (open <= 0 || open > skills.Length) return;
        var row = skills[open - 1];
        for (int i = 0; i < Digits.Length && i < row.Length; i++)
            if (Input.GetKeyDown(Digits[i])) row[i]?.Click();
    }
}
