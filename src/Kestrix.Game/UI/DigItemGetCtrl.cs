namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.Content;
using Kestrix.Game.Data;

/// <summary>The announcement of a newly won item: its icon, its name and OK. The item-get state drives it.</summary>
public sealed class DigItemGetCtrl : Component
{
    public delegate void OnOKEvt(DigItemGetCtrl dialog);

    public VectorIcon? itemImg;
    public Text? itemName;
    private event OnOKEvt? okBtn;

    public void AddOkBtn(OnOKEvt handler) => okBtn += handler;

    public void RemoveOkBtn(OnOKEvt handler) => okBtn -= handler;

    public int OkSubscribers => okBtn?.GetInvocationList().Length ?? 0;

    public void SetItem(Item? item)
    {
        if (item is null) return;
        ItemIcons.Apply(itemImg, item.id);
        if (itemName is not null)
            itemName.text = LocalizationManager.GetInstance is { isUse: true } ? LocalizationManager.Text(item.id) : item.name;
    }

    public void OnOKBtn() => okBtn?.Invoke(this);
}
