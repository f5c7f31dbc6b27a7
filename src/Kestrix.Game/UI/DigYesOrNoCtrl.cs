namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>A message with OK and cancel, each calling back whoever showed it; the callbacks hide the dialog.</summary>
public sealed class DigYesOrNoCtrl : Component
{
    public delegate void OnCannelEvt(DigYesOrNoCtrl dialog);
    public delegate void OnOKEvt(DigYesOrNoCtrl dialog);

    public Text? msg;
    private OnCannelEvt? CannelBtn;
    private OnOKEvt? OkBtn;

    public void Show(bool isShow, string message, OnOKEvt? ok, OnCannelEvt? cannel)
    {
        GameObject.SetActive(isShow);
        OkBtn = ok;
        CannelBtn = cannel;
        if (msg is not null) msg.text = message;
    }

    public void OkBtnClick() => OkBtn?.Invoke(this);

    public void CannelBtnClick() => CannelBtn?.Invoke(this);
}
