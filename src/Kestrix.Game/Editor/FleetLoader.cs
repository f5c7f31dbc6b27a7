namespace Kestrix.Game.Editor;

using System.Globalization;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.States;
using Kestrix.Game.UI;

/// <summary>
/// Puts a saved fleet into the battle: both fleets' ships are taken out (quietly, no explosions)
/// and the saved ones placed through their fleet's editor, which revives the ships it took out
/// before it copies new ones. The lab's choice waits in <see cref="NextBattle"/> (a static, so it
/// outlives the scene's rebuild) and is taken by the loader of the scene built next and put in once that battle's fleets are built.
/// </summary>
public sealed class FleetLoader : Component
{
    public const string DamagedText = "舰队文件 {0} 已损坏，已跳过";
    public const string NewerText = "舰队文件 {0} 来自更新的版本，已跳过";
    public const string LoadedText = "已载入舰队 {0}";
    public const string SavedText = "已保存舰队 {0}";
    public const string NotSavedText = "舰队未能保存";
    public const string NoNameText = "请先输入舰队名称";

    /// <summary>The saved fleet file the lab chose for the next battle, or null for the fleets the lab's size builds.</summary>
    public static string? NextBattle { get; set; }

    public static FleetLoader? Find(Kestrix.Engine.Scene scene) => scene.FindObjectOfType<FleetLoader>(true);

    // the choice taken by the scene built after it; the scene it was made in never applies it
    private string? pending;

    protected override void Awake()
    {
        pending = NextBattle;
        NextBattle = null;
    }

    protected override void Update()
    {
        if (pending is not { } path) return;
        var reg = BuildingKill.Find(GameObject.Scene);
        if (reg is null || FsmMgr.instance?.fsm?.currStatus != FsmEnumStatus.WarStatus) return;
        if (reg.GetLiveShips(GunShipCtrl.Force1).Count + reg.GetLiveShips(GunShipCtrl.Force2).Count == 0) return;
        pending = null;
        var fleet = SavedFleets.Load(path, out var problem);
        if (fleet is null)
        {
            ReportProblem(System.IO.Path.GetFileNameWithoutExtension(path), problem);
            return;
        }
        Apply(fleet);
    }

    /// <summary>Replaces both fleets by the saved ones; the ships placed.</summary>
    public int Apply(FleetSave fleet)
    {
        var scene = GameObject.Scene;
        var reg = BuildingKill.Find(scene);
        if (reg is null) return 0;
        // every fleet shown while ships are placed: a copy wakes only in a shown fleet
        var roots = scene.FindObjectsOfType<SetForce>(true);
        var shown = new bool[roots.Length];
        for (int i = 0; i < roots.Length; i++)
        {
            shown[i] = roots[i].GameObject.ActiveSelf;
            roots[i].GameObject.SetActive(true);
        }
        int placed = 0;
        foreach (int force in new[] { GunShipCtrl.Force1, GunShipCtrl.Force2 })
        {
            var editor = StatusShipEditor.GetEditor(force);
            if (editor is null) continue;
            foreach (var g in reg.GetLiveShips(force).ToArray())
                if (g is not null && !g.IsDestroyed && g.Killable is not null && Array.IndexOf(SavedFleets.Kinds, g.shipType) >= 0)
                    g.Killable.forceDead(false);
            foreach (var s in fleet.ships)
                if (s.force == force && editor.CreateShip((ShipType)s.kind, s.pos) is not null) placed++;
        }
        for (int i = 0; i < roots.Length; i++) roots[i].GameObject.SetActive(shown[i]);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "editor: loaded fleet {0}, {1} vs {2} ships", fleet.name, fleet.Count(GunShipCtrl.Force1), fleet.Count(GunShipCtrl.Force2)));
        return placed;
    }

    /// <summary>A toast, in the current language, for a saved fleet that cannot be used.</summary>
    public static void ReportProblem(string name, string? problem)
    {
        if (problem is null) return;
        HelpMgr.ShowToast(Format(problem == "newer" ? NewerText : DamagedText, name), 3);
    }

    /// <summary>A text of the language table with its name put in.</summary>
    public static string Format(string key, string value) => string.Format(CultureInfo.InvariantCulture, LocalizationManager.Text(key), value);
}
