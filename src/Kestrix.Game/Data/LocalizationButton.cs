namespace Kestrix.Game.Data;

using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Game.Core;

/// <summary>Keeps a button's pictures (normal and selected) in the current language.</summary>
public sealed class LocalizationButton : Component, IEvtHandle
{
    public Button? btn;
    public string? imageName;
    public string path = "UI/{0}/{1}";
    public string currLanguage = "";

    /// <summary>The button's picture for its selected state; none means the button has only the one.</summary>
    public Sprite? selectedSprite;

    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        LoadRes();
    }

    protected override void OnEnable()
    {
        var m = LocalizationManager._instance;
        if (m is null || currLanguage == m.language) return;
        currLanguage = m.language;
        LoadRes();
    }

    private Image? ButtonImage => btn?.targetGraphic as Image ?? btn?.GetComponent<Image>();

    public void LoadRes()
    {
        if (btn is null && imageName is null)
        {
            btn = GetComponent<Button>();
            imageName = ButtonImage?.sprite?.name;
        }
        var img = ButtonImage;
        if (img is null || imageName is null) return;
        string lang = LocalizationManager._instance?.language ?? "";
        string at = string.Format(path, lang, imageName);
        var sprite = Resources.Load<Sprite>(at);
        if (sprite is not null) img.sprite = sprite;
        else Debug.Log(at + "   image is null!");

        if (selectedSprite is null) return;
        string selAt = string.Format(path, lang, selectedSprite.name);
        var sel = Resources.Load<Sprite>(selAt);
        if (sel is not null) selectedSprite = sel;
        else Debug.Log(selAt + "  selected image is null!");
    }

    public bool Wants(VeskMsg msg) => msg.name == Evts.MsgStr_ChangleLanguage;

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name != Evts.MsgStr_ChangleLanguage) return;
        currLanguage = LocalizationManager._instance?.language ?? "";
        LoadRes();
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;
}
