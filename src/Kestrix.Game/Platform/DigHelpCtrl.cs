namespace Kestrix.Game.Platform;

using System.Globalization;
using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>
/// The notice over the battle at the first start of an installation. When the configuration asks
/// for adult verification it also holds a real-name form and lets the player in only once the
/// verification service confirms an adult; otherwise OK just closes it. The outcome goes out on the
/// bus, where the HUD and the tips answer it.
/// <para>
/// The ID number is personal data: it goes into the request and nowhere else. It is never logged
/// (neither is the address, which carries it, nor the service's answer or the client's error text,
/// which can quote that address), never shown back, never stored, and the field is emptied once the
/// check has passed.
/// </para>
/// </summary>
public sealed class DigHelpCtrl : Component, IEvtHandle
{
    public const string ShowKey = "DigHelpCtrl.show";
    public const string ChkPath = "/idCard/chkByNormal";

    public GameObject[] obj4adult18 = Array.Empty<GameObject>();
    public InputField? ID;
    public InputField? IDName;

    private bool registered;

    /// <summary>A verification request is under way.</summary>
    public bool IsChecking { get; private set; }

    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        registered = true;
        if (Prefs.GetInt(ShowKey, 0) > 0)
        {
            Debug.Log("notice: seen before, hidden");
            GameObject.SetActive(false);
            Unregister();
        }
        else Debug.Log("notice: shown (first start)");
        Prefs.SetInt(ShowKey, 1);
        Prefs.Save(); // once per installation, even if this run ends badly
    }

    protected override void OnDestroy() => Unregister();

    public bool Wants(VeskMsg msg) => msg.name == Evts.MsgStr_SceneInited;

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name == Evts.MsgStr_SceneInited) init(Adult18);
    }

    public bool Enable() => GameObject.ActiveInHierarchy && Enabled;

    public GameObject GetObj() => GameObject;

    /// <summary>Shows the real-name form when asked for, hides it otherwise.</summary>
    public void init(bool is18)
    {
        for (int i = 0; i < obj4adult18.Length; i++)
            if (obj4adult18[i] is { IsDestroyed: false } o) o.SetActive(is18);
    }

    /// <summary>The OK button.</summary>
    public void OnOK()
    {
        if (!Adult18)
        {
            Hide();
            return;
        }
        string name = (IDName?.text ?? "").Trim();
        string id = (ID?.text ?? "").Trim();
        if (name.Length == 0 || id.Length == 0 || IsChecking) return;
        ChkPass(name, id);
    }

    /// <summary>Asks the verification service whether the name and number are an adult's.</summary>
    public void ChkPass(string name, string id)
    {
        IsChecking = true;
        // No redirect is followed: the name and number go to the configured service and nowhere else.
        HttpUtil.HttpGet(GameObject, ChkUrl(GameSettings.VerifyBaseUrl, name, id), OnAnswer, OnFailed, followRedirects: false);
    }

    /// <summary>
    /// The request address: the base, the path, then "name" and "idNumber" percent-encoded as UTF-8,
    /// so "&amp;", "=", spaces and any script arrive as one value each. No base: no address, which
    /// fails as an unreachable service does.
    /// </summary>
    public static string ChkUrl(string? baseUrl, string name, string id)
    {
        if (string.IsNullOrWhiteSpace(baseUrl)) return "";
        return baseUrl.Trim().TrimEnd('/') + ChkPath + "?name=" + Uri.EscapeDataString(name) + "&idNumber=" + Uri.EscapeDataString(id);
    }

    private void OnAnswer(HttpUtil req)
    {
        IsChecking = false;
        ResultTo? r = null;
        try
        {
            r = JsonUtil.FromJson<ResponseVo>(req.Text ?? "")?.data;
        }
        catch (Exception)
        {
            // what the body holds is not repeated: it may quote the request
        }
        if (r is { ok: true, adult: true })
        {
            Debug.Log("verify: identity confirmed");
            if (ID is not null) ID.text = "";
            Destroy(req); // hiding stops its routine, which would have removed it
            Hide();
            Send(Adult18 ? Evts.IDCardChkShowOKInfo : Evts.IDCardChkOk);
            return;
        }
        Debug.Log(r is null ? "verify: the answer is not a verification result"
            : "verify: not confirmed (match " + (r.ok ? "yes" : "no") + ", adult " + (r.adult ? "yes" : "no") + ")");
        Send(Evts.IDCardChkFail);
    }

    private void OnFailed(HttpUtil req)
    {
        IsChecking = false;
        Debug.Log("verify: the service could not be reached (" + Reason(req) + ")");
        Send(Evts.IDCardChkNetErr);
    }

    private static string Reason(HttpUtil req)
    {
        if (req.request is not { } r) return "no service address is set";
        if (!r.IsDone || r.TimedOut) return "timed out after " + HttpUtil.TimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s";
        if (r.RedirectRefused) return "it answered with a redirect, HTTP " + r.StatusCode.ToString(CultureInfo.InvariantCulture) + ", which is not followed";
        if (r.StatusCode > 0) return "HTTP " + r.StatusCode.ToString(CultureInfo.InvariantCulture);
        return "no connection";
    }

    /// <summary>Esc closes the welcome; with adult verification only the service can let the player in.</summary>
    protected override void Update()
    {
        if (!Adult18 && !UI.PauseMenu.TakesKeys && UI.KeyTable.CloseDialog.Down()) Hide();
    }

    /// <summary>
    /// Hides the dialog for good and leaves the bus: hidden, it handles nothing, and the bus would
    /// otherwise keep queueing for it until the scene ends.
    /// </summary>
    public void Hide()
    {
        if (GameObject.ActiveSelf) Debug.Log("notice: closed");
        GameObject.SetActive(false);
        Unregister();
    }

    private void Unregister()
    {
        if (!registered) return;
        registered = false;
        EventBus.instance?.RemoveEvtListener(this);
    }

    private static bool Adult18 => CfgTo.curr?.adult18 == true;

    private static void Send(Evts name) => EventBus.instance?.Send(name);
}
