namespace Kestrix.Game.Data;

using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Game.Core;

/// <summary>Keeps one text widget in the current language.</summary>
public sealed class LocalizationText : Component, IEvtHandle
{
    public string key = "";
    public Text? word;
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
        word ??= GetComponent<Text>();
        var m = LocalizationManager._instance;
        if (m is not null && word is not null) word.text = m.GetValue(key);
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
