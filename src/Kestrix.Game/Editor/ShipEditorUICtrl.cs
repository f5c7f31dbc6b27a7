namespace Kestrix.Game.Editor;

using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.States;
using Kestrix.Game.UI;

/// <summary>
/// The editor panel: a button per placeable ship type with its highlight, the depth slider of the
/// placement plane, clear and exit. It talks to the editors only through the bus. On the desktop
/// 1-4 pick the types, as the buttons do (Esc is the pause menu's, which can leave).
/// </summary>
public sealed class ShipEditorUICtrl : Component
{
    public ShipType targetShipType = ShipType.S;
    public int targetForce = 1;
    public GameObject?[] selectIcon = Array.Empty<GameObject?>();
    public Slider? slider;
    /// <summary>The panel's title, in the edited fleet's colour, and the depth read-out.</summary>
    public Text? title;
    public Text? depthText;

    protected override void Start() => GameObject.SetActive(false);

    public void Show(int force, bool isShow)
    {
        targetForce = force;
        GameObject.SetActive(isShow);
        if (title is not null) title.color = UiStyle.ForceColor(force);
        OnScaleChange();
    }

    /// <summary>Moves the visible editor's plane by the slider's value, in whole units toward zero.</summary>
    public void OnScaleChange()
    {
        int offset = (int)MathF.Truncate(slider?.value ?? 0f);
        if (depthText is not null) depthText.text = offset.ToString(System.Globalization.CultureInfo.InvariantCulture);
        EventBus.instance?.Send(Evts.ShipEditor_TouchWallOffset, offset, -1, -1);
    }

    public void Create_FS() => Select(ShipType.FS, 0);

    public void Create_B() => Select(ShipType.B, 1);

    public void Create_M() => Select(ShipType.M, 2);

    public void Create_S() => Select(ShipType.S, 3);

    private void Select(ShipType type, int idx)
    {
        targetShipType = type;
        ShowSelect(idx);
        SendMsg(targetShipType);
    }

    public void ShowSelect(int idx)
    {
        for (int i = 0; i < selectIcon.Length; i++) selectIcon[i]?.SetActive(i == idx);
    }

    public void SendMsg(ShipType shipType) => EventBus.instance?.Send(Evts.ShipEditor_ChangeShipType, (int)shipType, targetForce, -1);

    public void Clear() => EventBus.instance?.Send(Evts.ShipEditor_ClearShip);

    public void Exit() => FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toWarCtrl));

    protected override void Update()
    {
        if (UIInput.FocusedField is not null || PauseMenu.TakesKeys) return;
        for (int i = 0; i < 4; i++)
        {
            if (!KeyTable.ShipKind.Down(i)) continue;
            Select((ShipType)i, i);
            break;
        }
    }
}
