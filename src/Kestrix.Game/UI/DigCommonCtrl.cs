namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>Called by the common dialog's cancel button with the dialog.</summary>
public delegate void OnCannelEvt_D(DigCommonCtrl dig);

/// <summary>Called by the common dialog's OK button with the dialog.</summary>
public delegate void OnOKEvt_D(DigCommonCtrl dig);

/// <summary>
/// A dialog with a title, a message, OK and cancel, each calling back whoever showed it; the
/// callbacks decide whether it closes. Esc is its cancel.
/// </summary>
public sealed class DigCommonCtrl : Component
{
    public Text? title;
    public Text? msg;
    private OnCannelEvt_D? CannelBtn;
    private OnOKEvt_D? OkBtn;

    public void Show(bool isShow, string titleMsg, string msg, OnOKEvt_D? ok, OnCannelEvt_D? cannel)
    {
        OkBtn = ok;
        CannelBtn = cannel;
        if (this.msg is not null) this.msg.text = msg;
        if (title is not null) title.text = titleMsg;
        GameObject.SetActive(isShow);
    }

    public void OkBtnClick() => OkBtn?.Invoke(this);

    public void CannelBtnClick() => CannelBtn?.Invoke(this);

    protected override void Update()
    {
        if (UIInput.FocusedField is null && !PauseMenu.TakesKeys && KeyTable.CloseDialog.Down()) CannelBtnClick();
    }
}
