namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>
/// The keys of the unlock screens: U opens the skill panel from the battle (as the HUD's unlock
/// button does, cool-down included), Esc closes whichever of the panel and the item, skin and
/// probe dialogs is open, as its own cancel, OK or close would.
/// </summary>
public sealed class UnlockKeys : Component
{
    public UICtrl_R? hud;
    public Canvas? hudCanvas;
    public BingoBox_Skill? panel;
    public DigItemGetCtrl? itemGet;
    public DigskinCtrl? skin;
    public DigWPCtrl? probe;

    private bool AnyOpen => Open(panel) || Open(itemGet) || Open(skin) || Open(probe);

    private static bool Open(Component? c) => c is { IsDestroyed: false } && c.GameObject.ActiveInHierarchy;

    protected override void Update()
    {
        if (UIInput.FocusedField is not null || PauseMenu.TakesKeys) return;
        if (KeyTable.CloseDialog.Down())
        {
            if (Open(itemGet)) itemGet!.OnOKBtn();
            else if (Open(skin)) skin!.Close();
            else if (Open(probe)) probe!.Dismiss();
            else if (Open(panel)) panel!.OnCannelBtn();
            return;
        }
        if (KeyTable.Unlock.Down() && !AnyOpen && hud is not null && hudCanvas is { IsActiveAndEnabled: true })
            hud.OnClick_OpenBingGo(null);
    }
}
