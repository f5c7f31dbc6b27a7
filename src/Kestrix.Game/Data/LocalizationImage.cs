namespace Kestrix.Game.Data;

using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Game.Core;

/// <summary>Keeps one image widget on the picture of the current language ("UI/{language}/{name}").</summary>
public sealed class LocalizationImage : Component, IEvtHandle
{
    public Image? image;
    public string? imageName;
    public string path = "UI/{0}/{1}";
    public string currLanguage = "";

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

    public void LoadRes()
    {
        if (image is null && imageName is null)
        {
            image = GetComponent<Image>();
            imageName = image?.sprite?.texture.name;
        }
        if (image is null || imageName is null) return;
        string at = string.Format(path, LocalizationManager._instance?.language ?? "", imageName);
        var sprite = Resources.Load<Sprite>(at);
        if (sprite is not null) image.sprite = sprite;
        else Debug.Log(at + "   image is null!");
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
