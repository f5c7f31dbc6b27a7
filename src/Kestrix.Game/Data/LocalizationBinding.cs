namespace Kestrix.Game.Data;

using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>
/// What the text, image and button bindings share: they load their resource when they start,
/// again when the language changes, and when they come back on after a change they missed.
/// </summary>
public abstract class LocalizationBinding : Component, IEvtHandle
{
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

    /// <summary>Puts the current language's resource in place.</summary>
    public abstract void LoadRes();

    public bool Wants(VeskMsg msg) => msg.name == Evts.MsgStr_ChangleLanguage;

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name != Evts.MsgStr_ChangleLanguage) return;
        currLanguage = LocalizationManager._instance?.language ?? "";
        LoadRes();
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    /// <summary>The picture of the current language at <paramref name="path"/> ("UI/{0}/{1}"), or null with a log line.</summary>
    protected static Sprite? LocalizedSprite(string path, string name, string missing = "   image is null!")
    {
        string at = string.Format(path, LocalizationManager._instance?.language ?? "", name);
        var sprite = Resources.Load<Sprite>(at);
        if (sprite is null) Debug.Log(at + missing);
        return sprite;
    }
}
