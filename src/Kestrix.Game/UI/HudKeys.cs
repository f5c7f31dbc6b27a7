namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.States;

/// <summary>
/// The keyboard beside the HUD's buttons: 1-9 pick the skills of the open sub-menu, Tab cycles the
/// sub-menus, C the camera tool, Space slow motion, F12 a screenshot, L the lab, Esc closes the
/// open dialog. Keys press the buttons themselves, so they do exactly what a click does; which
/// key does what is the key table's.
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

    protected override void Update()
    {
        if (UIInput.FocusedField is not null) return; // typing belongs to the field
        // a picture can be taken of any screen, the menu's too
        if (KeyTable.Screenshot.Down()) hud?.OnClick_L_4(screenshot);
        if (PauseMenu.TakesKeys) return;
        if (KeyTable.CloseDialog.Down() && labDialog is { } d && d.GameObject.ActiveInHierarchy) d.OnCloseClick();
        if (hud is null || hudCanvas is null || !hudCanvas.IsActiveAndEnabled) return;

        if (KeyTable.NextRow.Down() && tabs.Length > 0) tabs[hud.OpenSubMenu % tabs.Length]?.Click();
        if (KeyTable.CameraTool.Down()) cameraTool?.Click();
        if (KeyTable.SlowMotion.Down()) slowMotion?.Click();
        if (KeyTable.Lab.Down()) lab?.Click();
        int open = hud.OpenSubMenu;
        if (open <= 0 || open > skills.Length) return;
        var row = skills[open - 1];
        for (int i = 0; i < row.Length; i++)
            if (KeyTable.Skill.Down(i)) row[i]?.Click();
    }
}
