namespace Kestrix.Game.UI;

using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Camera;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Defs;
using Kestrix.Game.Fighter;
using Kestrix.Game.Platform;
using Kestrix.Game.States;

/// <summary>
/// The battle HUD: picks the weapon of the fire controller, steers the main camera, toggles slow
/// motion, takes screenshots, opens the lab, the fighter modes and the random unlock. It owns no
/// game state beyond a few flags: every button changes a field of another component, sends a
/// state event or broadcasts a message. The battle state shows and hides its canvases.
/// </summary>
public sealed class UICtrl_R : Component, IEvtHandle
{
    public const int DefaultWeapon = WeaponIds.Laser;
    public static readonly float DefaultDLen = SkillDefs.Laser.DLen;
    public const float SlowMotionScale = 0.25f;
    /// <summary>The fast orbit buttons turn this many times faster than the start speed.</summary>
    public const float FastOrbit = 40f;
    public const string FigtherG1Key = "FigtherG1";
    public const string FigtherG2Key = "FigtherG2";
    public const string FigtherG1Default = "30011";
    public const string FigtherG2Default = "30021";
    public const string ScreenshotFormat = "Kestrix_{0}.png";
    public const string Album = "Kestrix";
    public const string SavedToast = "已经保存截图";
    /// <summary>The desktop's toast once the picture is written: {0} is the album folder.</summary>
    public const string SavedInToast = "已经保存截图：{0}";
    public const string NotSavedToast = "截图未能保存";
    public const string SavedToAlbumToast = "已经保存到相册";
    /// <summary>Shown by a button whose screen is not in the game yet.</summary>
    public const string ComingSoonToast = "即将开放";
    public const int ToastSeconds = 2;
    /// <summary>The unlock button's answer once there is nothing left to win.</summary>
    public const string AllOwnedToast = "所有物品都已解锁";

    // the seconds left of the unlock's cool-down, counted from its end rather than from the last tick
    private readonly UnlockClock ad_cd = new();
    public AudioSource? bgAs;
    public DigYesOrNoCtrl? digYesOrNo;
    public DigskinCtrl? digskinCtrl;
    public Canvas[] canvasNeedHide = Array.Empty<Canvas>();
    public Canvas? canvasTitle;
    public Graphic? resetImg;
    public AudioSource? audioSourceUI;
    public AudioClip? unlockSkill;
    public DigCommonCtrl? digCommonCtrl;
    public ShotER? shoter;
    public AutoFire? autoFireCtrl;
    public GameObject?[] subMenu = new GameObject?[4];
    public Button?[] subMenuButton = Array.Empty<Button?>();
    public Selector[] selectors = Array.Empty<Selector>();
    public MainCameraCtrl? cameraCtrl;
    private float initSpeedAround;
    private bool isMoveCamView;

    /// <summary>Seconds left of the random-unlock cool-down, as last announced.</summary>
    public float AdCoolDown => ad_cd.SecondsLeft;

    /// <summary>Whether the camera-view button holds the fire controller in camera mode.</summary>
    public bool IsMoveCamView => isMoveCamView;

    /// <summary>The open sub-menu, 1 to 4, or 0 when all are closed.</summary>
    public int OpenSubMenu
    {
        get
        {
            for (int i = 0; i < subMenu.Length; i++)
                if (subMenu[i] is { } m && m.ActiveSelf) return i + 1;
            return 0;
        }
    }

    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        ad_cd.Attach(GameObject.Scene);
    }

    public bool Enable() => GameObject.ActiveInHierarchy || Enabled;

    public GameObject GetObj() => GameObject;

    public bool Wants(VeskMsg msg) => msg.name is Evts.MsgStr_SceneInited or Evts.MsgStr_SetAutoFire
        or Evts.MsgStr_UI_AdTipes_CD or Evts.MsgStr_UI_ShowRewardAdTipes or Evts.MsgStr_UI_NoAdTipes or Evts.MsgSTr_UI_ResetTipes or Evts.IDCardChkShowOKInfo;

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_SceneInited:
                Init();
                break;
            case Evts.MsgStr_SetAutoFire:
                autoFireCtrl?.SetAutoFireType((AutoFireType)msg.intP1);
                break;
            case Evts.MsgStr_UI_AdTipes_CD:
            case Evts.MsgStr_UI_ShowRewardAdTipes:
            case Evts.MsgStr_UI_NoAdTipes:
                ad_cd.Hear(msg);
                break;
            case Evts.MsgSTr_UI_ResetTipes:
                ShowResetTipes();
                break;
            case Evts.IDCardChkShowOKInfo:
                ShowAdultNotice();
                break;
        }
    }

    public void Init()
    {
        selectors = GetComponentsInChildren<Selector>(true);
        for (int i = 0; i < subMenu.Length; i++) subMenu[i]?.SetActive(false);
        SelectWeapon0();
        initSpeedAround = cameraCtrl is null ? 0f : cameraCtrl.speedAround;
        isMoveCamView = false;
    }

    public void SelectWeapon0()
    {
        if (shoter is not null)
        {
            shoter.weaponId = DefaultWeapon;
            shoter.dLen = DefaultDLen;
            shoter.ResetCD();
        }
        Send(Evts.MsgStr_Skill_Changed, DefaultWeapon.ToString(CultureInfo.InvariantCulture));
    }

    // ---- sub-menus ----

    public void ShowMainMenuItem(int id)
    {
        for (int i = 0; i < subMenu.Length; i++) subMenu[i]?.SetActive(id == i + 1);
    }

    public void OnClick_Menu_S(Button btn) => OpenMenu(Evts.MsgStr_Click_Skill_Menu_0, 1);
    public void OnClick_Menu_FS(Button btn) => OpenMenu(Evts.MsgStr_Click_Skill_Menu_1, 2);
    public void OnClick_Menu_Other(Button btn) => OpenMenu(Evts.MsgStr_Click_Skill_Menu_2, 3);
    public void OnClick_Menu_Add(Button btn) => OpenMenu(Evts.MsgStr_Click_Skill_Menu_3, 4);

    private void OpenMenu(Evts click, int id)
    {
        Send(Evts.MsgStr_Click_AnyBtn);
        Send(click);
        ShowMainMenuItem(id);
    }

    // ---- weapons ----

    public void OnClick_S_0(Button btn)
    {
        Send(Evts.MsgStr_Click_AnyBtn);
        Send(Evts.MsgStr_Click_Skill_12);
        SelectWeapon0();
        Marked(btn, DefaultWeapon);
    }

    public void OnClick_S_1(Button btn) => SelectSkill(btn, WeaponIds.Rocket);
    public void OnClick_S_2(Button btn) => SelectSkill(btn, WeaponIds.Ramming);
    public void OnClick_S_3(Button btn) => SelectSkill(btn, WeaponIds.Shield);
    public void OnClick_FS_1(Button btn) => SelectSkill(btn, WeaponIds.LockRocket);
    public void OnClick_FS_2(Button btn) => SelectSkill(btn, WeaponIds.RocketRain);
    public void OnClick_FS_3(Button btn) => SelectSkill(btn, WeaponIds.MainCannon);
    public void OnClick_FS_4(Button btn) => SelectSkill(btn, WeaponIds.NBomb);
    public void OnClick_FS_5(Button btn) => SelectSkill(btn, WeaponIds.Fighters);
    public void OnClick_Other_1(Button btn) => SelectSkill(btn, WeaponIds.Star);
    public void OnClick_Other_2(Button btn) => SelectSkill(btn, WeaponIds.BlackHole);
    public void OnClick_Other_3(Button btn) { }
    public void OnClick_Other_4(Button btn) => SelectSkill(btn, WeaponIds.WaterDropButton);
    public void OnClick_Add_Editor(Button btn) => SelectSkill(btn, WeaponIds.Editor);

    /// <summary>Selects the skill of a weapon id, as its button does; an id without a skill does nothing.</summary>
    public void SelectSkill(Button? btn, int id)
    {
        if (SkillDefs.Get(id) is not { } skill) return;
        Send(Evts.MsgStr_Click_AnyBtn);
        if (skill.ClickMsg is { } click) Send(click);
        if (shoter is not null)
        {
            shoter.weaponId = skill.Id;
            shoter.dLen = skill.DLen;
            shoter.ResetCD();
        }
        Marked(btn, skill.Id);
    }

    /// <summary>Hides every marker, shows the pressed button's and announces the weapon.</summary>
    private void Marked(Button? btn, int weaponId)
    {
        DissSelectors();
        btn?.GetComponent<Selector>()?.show(true);
        Send(Evts.MsgStr_Skill_Changed, weaponId.ToString(CultureInfo.InvariantCulture));
    }

    public void DissSelectors()
    {
        for (int i = 0; i < selectors.Length; i++)
            if (selectors[i] is { IsDestroyed: false } s) s.show(false);
    }

    // ---- camera ----

    public void OnClick_Menu_Camera(Button btn)
    {
        var selector = btn?.GetComponent<Selector>();
        bool markerShown = selector?.block is { IsDestroyed: false } b && b.GameObject.ActiveSelf;
        if (!markerShown) isMoveCamView = false;
        else if (isMoveCamView)
        {
            selector!.show(false);
            if (shoter is not null) shoter.weaponId = WeaponIds.None;
            isMoveCamView = !isMoveCamView;
            return;
        }
        ShowMainMenuItem(0);
        DissSelectors();
        if (shoter is not null) shoter.weaponId = WeaponIds.CameraView;
        selector?.show(true);
        isMoveCamView = !isMoveCamView;
    }

    public void OnClick_L_1(Button btn) => cameraCtrl?.container?.ToNextGoodPos();

    public void OnClick_L_2(Button btn) => cameraCtrl?.ToNextSpeed();

    public void OnClick_C_L(Button btn) => SetAround(MathF.Abs(initSpeedAround));
    public void OnClick_LC_L(Button btn) => SetAround(MathF.Abs(initSpeedAround * FastOrbit));
    public void OnClick_C_R(Button btn) => SetAround(-MathF.Abs(initSpeedAround));
    public void OnClick_LC_R(Button btn) => SetAround(-MathF.Abs(initSpeedAround * FastOrbit));

    private void SetAround(float speed)
    {
        if (cameraCtrl is not null) cameraCtrl.speedAround = speed;
    }

    // ---- slow motion and screenshots ----

    public void OnClick_L_3(Button btn)
    {
        Send(Evts.MsgStr_Click_AnyBtn);
        Send(Evts.MsgStr_Click_TimeScale);
        var block = btn?.GetComponentInChildren<SelectorBlock>(true);
        // the battle's speed, also while the pause key holds it (the pause gives it back)
        if (GamePause.RunningScale != 1f)
        {
            if (bgAs is not null) bgAs.volume *= 0.5f;
            GamePause.SetRunningScale(1f);
            block?.GameObject.SetActive(false);
        }
        else
        {
            if (bgAs is not null) bgAs.volume *= 2f;
            GamePause.SetRunningScale(SlowMotionScale);
            block?.GameObject.SetActive(true);
        }
    }

    public void OnClick_L_4(Button? btn)
    {
        Send(Evts.MsgStr_Click_AnyBtn);
        Send(Evts.MsgStr_Click_Capture);
        string fileName = ScreenshotName(DateTime.UtcNow);
        if (Application.IsDesktop)
        {
            // The desktop is the development platform the capture goes straight to a file on, for
            // every player: the album folder is the desktop's pictures folder. The toast waits for
            // the file, so it can say where it is, or that it could not be written.
            ScreenCapture.CaptureScreenshot(fileName, OnCaptured);
        }
        else if (Utils.isAndroid())
        {
            StartCoroutine(TakeScreenshotAndSave(fileName));
        }
        else if (Application.Platform == RuntimePlatform.IPhonePlayer)
        {
            Debug.LogError("screenshots are not implemented on iOS");
        }
    }

    private void OnCaptured(CaptureResult r)
    {
        if (!r.Saved)
        {
            Debug.Log("hud: screenshot not saved");
            ShowToast(NotSavedToast, ToastSeconds);
            return;
        }
        string folder = HomeShort(Path.GetDirectoryName(r.Path) ?? r.Path);
        Debug.Log("hud: screenshot saved in " + folder);
        ShowToast(string.Format(CultureInfo.InvariantCulture, LocalizationManager.Text(SavedInToast), folder), ToastSeconds);
    }

    /// <summary>A folder as a player reads it: the home folder as "~".</summary>
    public static string HomeShort(string folder)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd(Path.DirectorySeparatorChar);
        if (home.Length > 1 && (folder == home || folder.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            return "~" + folder[home.Length..];
        return folder;
    }

    /// <summary>The screenshot's file name at a moment: its UTC file time in decimal.</summary>
    public static string ScreenshotName(DateTime utc) => string.Format(CultureInfo.InvariantCulture, ScreenshotFormat, utc.ToFileTimeUtc());

    public IEnumerator TakeScreenshotAndSave(string fileName)
    {
        SetCanvases(false);
        yield return new WaitForEndOfFrame();
        // The phone's gallery takes the frame just drawn without the HUD; its completion is not told apart.
        ScreenCapture.CaptureScreenshot(Album + "/" + fileName);
        ShowToast(SavedToAlbumToast, ToastSeconds);
        yield return null;
        SetCanvases(true);
    }

    private void SetCanvases(bool hudShown)
    {
        for (int i = 0; i < canvasNeedHide.Length; i++)
            if (canvasNeedHide[i] is { IsDestroyed: false } c) c.Enabled = hudShown;
        if (canvasTitle is { IsDestroyed: false }) canvasTitle.Enabled = !hudShown;
    }

    // ---- random unlock, fighters, lab ----

    public void OnClick_BingGo_BG(Button? btn)
    {
        if (ComingSoon(GameObject.Scene.FindObjectOfType<BingoBox_Skill>(true) is null)) return;
        FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.BingGo_Skill_Ctrl));
        Send(Evts.MsgStr_Click_AnyBtn);
        Send(Evts.MsgStr_Click_Bingo);
    }

    public void OnClick_OpenBingGo(Button? btn)
    {
        if (PlayerBag.instance is { } bag && bag.HasAll())
        {
            Debug.Log("unlock: every item owned");
            ShowToast(AllOwnedToast, ToastSeconds);
        }
        else if (ad_cd.SecondsLeft <= 0) OnClick_BingGo_BG(btn);
        else
        {
            Debug.Log("unlock: cooling down, " + ad_cd.SecondsLeft.ToString(CultureInfo.InvariantCulture) + " s left");
            Send(Evts.MsgStr_Bingo_CDing);
        }
    }

    public void OnClickFigtherG1(Button? btn) => FigtherWithSkin(FigtherG1Key, FigtherG1Default, "01", Evts.MsgStr_Click_FigtherG1, 1);

    public void OnClickFigtherG2(Button? btn) => FigtherWithSkin(FigtherG2Key, FigtherG2Default, "02", Evts.MsgStr_Click_FigtherG2, 2);

    private void FigtherWithSkin(string prefKey, string defaultSkin, string group, Evts click, int force)
    {
        string selectId = OwnedSkin(Prefs.GetString(prefKey, defaultSkin), defaultSkin, group);
        Prefs.SetString(prefKey, selectId);
        ShowDigskin(group, selectId,
            () =>
            {
                Send(Evts.MsgStr_Click_AnyBtn);
                Send(click);
                EnterFigther(force, null);
            },
            entry =>
            {
                Prefs.SetString(prefKey, entry.GetId());
                Prefs.Save();
            },
            null);
    }

    /// <summary>
    /// The skin the dialog opens on: the saved one when it is owned, else the default, else the
    /// group's first owned skin. A locked skin clicked last time is not kept selected: it would
    /// put the unlock where Fly was.
    /// </summary>
    public static string OwnedSkin(string saved, string defaultSkin, string group)
    {
        var bag = PlayerBag.instance;
        if (bag is null || bag.Has(saved)) return saved;
        if (bag.Has(defaultSkin)) return defaultSkin;
        string? first = null;
        foreach (var d in SkinItems(bag, group))
            if (d.has && (first is null || string.CompareOrdinal(d.item.id, first) < 0)) first = d.item.id;
        return first ?? defaultSkin;
    }

    public void OnClickFigtherG3(Button? btn)
    {
        Send(Evts.MsgStr_Click_AnyBtn);
        Send(Evts.MsgStr_Click_FigtherG3);
        var wp = GameObject.Scene.FindObjectOfType<DigWPCtrl>(true);
        if (!ComingSoon(wp is null)) wp!.Show();
    }

    /// <summary>Fighter mode for a force, with the lock-on time-out when one is given.</summary>
    public static void EnterFigther(int force, float? lockTimeOut)
    {
        // a scene without the fighters (a test's, a trimmed one) says so instead of leaving the
        // player in a mode with nothing to fly and no way back
        if (FighterManager.instantiate is null)
        {
            EventBus.instance?.broadcast(new VeskMsg(Evts.MsgSTr_UI_ToastShow, ComingSoonToast) { intP1 = ToastSeconds });
            return;
        }
        var p = new Dictionary<string, object> { ["force"] = force };
        if (lockTimeOut is { } t) p["lockTimeOut"] = t;
        FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toFigther, p));
    }

    /// <summary>
    /// Opens the skin picker on a fighter's group, in slow motion, previewing the selected skin.
    /// </summary>
    public void ShowDigskin(string key, string selectId, Action? toFigther, Action<ItemSkin>? select, Action? close)
    {
        if (ComingSoon(digskinCtrl is null)) return;
        GameCtrl.instance?.Slow();
        var bag = PlayerBag.instance;
        var dig = digskinCtrl!;
        dig.Init(SkinItems(bag, key));
        dig.GameObject.SetActive(true);
        dig.SetSelect(selectId, bag is not null && bag.Has(selectId));
        UISkinManager.instantiate?.ShowUISkin(selectId);
        dig.closeEvent = () =>
        {
            close?.Invoke();
            GameCtrl.instance?.Resume();
            UISkinManager.instantiate?.AllHide();
        };
        dig.toFigtherEvent = () =>
        {
            toFigther?.Invoke();
            GameCtrl.instance?.Resume();
            UISkinManager.instantiate?.AllHide();
        };
        dig.onSelectEvent = entry =>
        {
            select?.Invoke(entry);
            UISkinManager.instantiate?.ShowUISkin(entry.GetId());
        };
        dig.adEvent = () =>
        {
            FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.BingGo_Skill_Ctrl));
            Send(Evts.MsgStr_Click_AnyBtn);
            Send(Evts.MsgStr_Click_Bingo);
            UISkinManager.instantiate?.AllHide();
        };
    }

    /// <summary>
    /// The skins of a group in the handbook's order, each with whether the bag owns it: ids that
    /// start with "3" whose two characters before the last are the group.
    /// </summary>
    public static List<ItemData> SkinItems(PlayerBag? bag, string key)
    {
        var list = new List<ItemData>();
        if (bag is null) return list;
        foreach (var (id, item) in bag.handbook)
        {
            if (id.Length < 3 || id[0] != '3') continue;
            if (string.CompareOrdinal(id, id.Length - 3, key, 0, 2) != 0 || key.Length != 2) continue;
            list.Add(new ItemData(item, bag.Has(id)));
        }
        return list;
    }

    public void OnClickLabSettings(Button? btn)
    {
        Send(Evts.MsgStr_Click_AnyBtn);
        Send(Evts.MsgStr_Click_Lab);
        FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toLab));
    }

    // Reset leads to the battle's result, whose Play Again and Lab start the battle anew.
    public void OnClickReset(Button? btn)
    {
        if (DigResultCtrl.instance is { IsDestroyed: false } result) result.Open();
        else OnClickLabSettings(btn);
    }

    public void PlayUISound(AudioClip? clip)
    {
        if (clip is not null) audioSourceUI?.PlayOneShot(clip);
    }

    public void ShowResetTipes()
    {
        if (resetImg is null || resetImg.IsDestroyed) return;
        Tween.RotateTo(resetImg.GameObject, TweenArgs.Hash(
            "rotation", new Vector3(0f, 0f, 720f), "time", 3.0f, "isLocal", true,
            "easeType", EaseType.linear, "loopType", LoopType.loop));
    }

    public void ShowToast(string msg, int d) => EventBus.instance?.broadcast(new VeskMsg(Evts.MsgSTr_UI_ToastShow, msg) { intP1 = d });

    /// <summary>The adult notice; closing it either way lets the player in.</summary>
    private void ShowAdultNotice()
    {
        if (digCommonCtrl is not { IsDestroyed: false } dig)
        {
            ShowToast(LocalizationManager.Text("msg18"), ToastSeconds);
            Send(Evts.IDCardChkOk);
            return;
        }
        void Close(DigCommonCtrl d)
        {
            d.Show(false, "", "", null, null);
            Send(Evts.IDCardChkOk);
        }
        dig.Show(true, LocalizationManager.Text("title18"), LocalizationManager.Text("msg18"), Close, Close);
    }

    public void GetItem()
    {
        var bag = PlayerBag.instance;
        var item = bag?.RanNotHasItem();
        if (bag is null || item is null) return;
        bag.AddItem(item);
        FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.BingGo_ItemGet, new Dictionary<string, object> { ["item"] = item }));
    }

    /// <summary>When the screen behind a button is missing, says so and answers true.</summary>
    private bool ComingSoon(bool missing)
    {
        if (missing) ShowToast(ComingSoonToast, ToastSeconds);
        return missing;
    }

    private static void Send(Evts name) => EventBus.instance?.Send(name);

    private static void Send(Evts name, string text) => EventBus.instance?.Send(name, text);
}
