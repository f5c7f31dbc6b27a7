namespace Kestrix.Game.UI;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Editor;
using Kestrix.Game.Fighter;
using Kestrix.Game.States;

/// <summary>
/// The pause menu: Esc with no dialog open, in the battle, in fighter mode and in the editor.
/// Time stops while it is open and runs again at exactly its speed from before. It leads to the
/// settings, the key help, a restart of the battle through the lab's reset path, and quitting,
/// which asks first while a fighter flies or the editor holds ships not yet in the battle.
/// F1 opens the key help on any screen, with or without the menu.
/// </summary>
public sealed class PauseMenu : Component
{
    public static PauseMenu? instance;

    /// <summary>The menu's canvas object; the menu, its question and the settings are panels on it.</summary>
    public GameObject? root;
    public GameObject? menuPanel;
    public GameObject? confirmPanel;
    public Text? confirmText;
    public SettingsPanel? settings;
    public KeyHelp? help;
    public DigLabCtrl? lab;
    /// <summary>The canvases of the dialogs: Esc is theirs while one is open.</summary>
    public Canvas[] dialogs = Array.Empty<Canvas>();
    public SceneDoor? door;
    public Kestrix.Game.Camera.CameraFocus? cameraFocus;

    public const string FighterQuestion = "战机正在飞行，确定退出游戏吗？";
    public const string EditorQuestion = "编辑器中放置的舰船还没有加入战斗，确定退出游戏吗？";

    private bool dialogWasOpen;
    private bool cameraWantedEsc;
    private bool helpFromMenu;
    private static int keysTakenFrame = -1;

    public bool IsOpen => root is { ActiveSelf: true };
    public bool HelpOpen => help is { IsDestroyed: false } h && h.GameObject.ActiveSelf;
    public bool SettingsOpen => settings is { IsDestroyed: false } s && s.GameObject.ActiveSelf;
    public bool Asking => confirmPanel is { ActiveSelf: true };

    /// <summary>
    /// While the menu or the key help is open (and through the frame one closes), the keys are
    /// theirs: the screens below read none, so a key does one thing.
    /// </summary>
    public static bool TakesKeys => instance is { IsDestroyed: false } m && (m.IsOpen || m.HelpOpen || keysTakenFrame == Time.FrameCount);

    protected override void Awake()
    {
        instance = this;
        keysTakenFrame = -1; // a frame number of the last scene's clock means nothing here
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (UIInput.FocusedField is not null) return;
        if (KeyTable.Help.Down())
        {
            if (HelpOpen) CloseHelp();
            else OpenHelp(fromMenu: IsOpen);
        }
        else if (KeyTable.Menu.Down())
        {
            if (HelpOpen) CloseHelp();
            else if (Asking) CancelQuit();
            else if (SettingsOpen) CloseSettings();
            else if (IsOpen) Resume();
            else if (CanOpen) Open();
        }
    }

    // after every other component's Update: a dialog Esc closed this frame still counts as open
    protected override void LateUpdate()
    {
        dialogWasOpen = AnyDialogOpen();
        // a camera following a ship takes Esc first: it lets the ship go
        cameraWantedEsc = cameraFocus is { IsDestroyed: false, WantsEscape: true };
    }

    private bool AnyDialogOpen()
    {
        // a dialog's canvas is shown, and something on it (a canvas may stay on with its panel hidden)
        for (int k = 0; k < dialogs.Length; k++)
        {
            var c = dialogs[k];
            if (c is not { IsDestroyed: false } || !c.IsActiveAndEnabled) continue;
            var children = c.Transform.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].GameObject.ActiveSelf) return true;
        }
        return false;
    }

    private static FsmEnumStatus Mode => FsmMgr.instance?.fsm?.currStatus ?? FsmEnumStatus.Zero;

    private bool DoorCovers => door is { IsDestroyed: false } d && d.Transform.LocalScale != Vector3.Zero;

    /// <summary>A screen the menu may pause: the battle, a flight or the editor, with nothing over it.</summary>
    public bool CanOpen => !dialogWasOpen && !cameraWantedEsc && !AnyDialogOpen() && !DoorCovers
        && Mode is FsmEnumStatus.WarStatus or FsmEnumStatus.Figther or FsmEnumStatus.ShipEditor;

    /// <summary>The screen whose keys the help lists.</summary>
    public KeyScreen Screen => dialogWasOpen || AnyDialogOpen() ? KeyScreen.Dialog : Mode switch
    {
        FsmEnumStatus.Figther => KeyScreen.Fighter,
        FsmEnumStatus.ShipEditor => KeyScreen.Editor,
        _ => KeyScreen.Battle,
    };

    public void Open()
    {
        if (IsOpen || root is null) return;
        GamePause.Take(GamePause.Hold.Menu);
        root.SetActive(true);
        ShowOnly(menuPanel);
        TakeKeys();
        Debug.Log("menu: open in " + Mode + ", time held at " + GamePause.RunningScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Resume()
    {
        if (!IsOpen) return;
        root!.SetActive(false);
        GamePause.Release(GamePause.Hold.Menu);
        TakeKeys();
        Debug.Log("menu: resumed, time scale " + Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OpenSettings()
    {
        ShowOnly(settings?.GameObject);
        settings?.Refresh();
        Debug.Log("menu: settings");
    }

    public void CloseSettings()
    {
        ShowOnly(menuPanel);
        Debug.Log("menu: back from the settings");
    }

    public void OpenHelp(bool fromMenu)
    {
        if (help is null) return;
        helpFromMenu = fromMenu;
        if (fromMenu) ShowOnly(null);
        help.Show(Screen);
        TakeKeys();
        Debug.Log("menu: key help for " + Screen);
    }

    public void CloseHelp()
    {
        help?.GameObject.SetActive(false);
        if (helpFromMenu && IsOpen) ShowOnly(menuPanel);
        helpFromMenu = false;
        TakeKeys();
    }

    /// <summary>The battle built again as the lab's OK builds it, with the current battle's fleets.</summary>
    public void Restart()
    {
        Resume();
        Debug.Log("menu: restart");
        if (lab is not null) lab.Restart();
    }

    /// <summary>Why quitting needs a second word, or null when it does not.</summary>
    public string? QuitQuestion()
    {
        if (Mode == FsmEnumStatus.Figther && FighterManager.instantiate?.currFighter is { IsDestroyed: false } f && f.GameObject.ActiveInHierarchy)
            return FighterQuestion;
        if (Mode == FsmEnumStatus.ShipEditor)
            foreach (var e in GameObject.Scene.FindObjectsOfType<ShipEditor>(false))
                if (e.PlacedSinceShown > 0) return EditorQuestion;
        return null;
    }

    public void Quit()
    {
        if (QuitQuestion() is { } question)
        {
            if (confirmText is not null) confirmText.text = Data.LocalizationManager.Text(question);
            ShowOnly(confirmPanel);
            Debug.Log("menu: quit asked");
            return;
        }
        ConfirmQuit();
    }

    public void ConfirmQuit()
    {
        Debug.Log("menu: quit");
        Prefs.Save();
        Application.Quit();
    }

    public void CancelQuit() => ShowOnly(menuPanel);

    private void ShowOnly(GameObject? panel)
    {
        menuPanel?.SetActive(panel == menuPanel && panel is not null);
        confirmPanel?.SetActive(panel == confirmPanel && panel is not null);
        settings?.GameObject.SetActive(panel is not null && panel == settings.GameObject);
    }

    private static void TakeKeys() => keysTakenFrame = Time.FrameCount;
}
