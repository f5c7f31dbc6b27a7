namespace Kestrix.Game.Editor;

using System.Globalization;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Data;
using Kestrix.Game.UI;

/// <summary>
/// The saved fleets one can choose from: the usable files of the folder, read again whenever the
/// chooser is shown. Files that cannot be used are named in one toast and left out.
/// </summary>
public abstract class SavedFleetChooser : Component
{
    public Text? chosenText;
    public readonly List<SavedFleetFile> files = new();
    /// <summary>The chosen file, or -1 for none.</summary>
    public int index = -1;

    /// <summary>Whether "none" is one of the choices (the lab's generated fleets).</summary>
    protected abstract bool NoneChoice { get; }

    protected override void OnEnable() => Refresh();

    public SavedFleetFile? Chosen => index >= 0 && index < files.Count ? files[index] : null;

    public void Refresh(string? choose = null)
    {
        string? keep = choose ?? Chosen?.Name;
        files.Clear();
        var damaged = new List<string>();
        var newer = new List<string>();
        foreach (var f in SavedFleets.List())
        {
            if (f.Fleet is not null) files.Add(f);
            else (f.Problem == "newer" ? newer : damaged).Add(f.Name);
        }
        // one toast shows at a time: the damaged files first, every name in it
        if (damaged.Count > 0) FleetLoader.ReportProblem(string.Join(", ", damaged), "damaged");
        else if (newer.Count > 0) FleetLoader.ReportProblem(string.Join(", ", newer), "newer");
        index = keep is null ? -1 : files.FindIndex(f => f.Name == keep);
        if (index < 0 && !NoneChoice && files.Count > 0) index = 0;
        ShowChosen();
    }

    public void OnPrev() => Step(-1);

    public void OnNext() => Step(1);

    private void Step(int by)
    {
        int lo = NoneChoice ? -1 : 0;
        int n = files.Count - lo;
        if (n <= 0) return;
        index = ((index - lo + by) % n + n) % n + lo;
        ShowChosen();
    }

    protected void ShowChosen()
    {
        if (chosenText is null) return;
        chosenText.text = Chosen is { Fleet: { } fleet } c
            ? string.Format(CultureInfo.InvariantCulture, "{0}  {1} vs {2}", c.Name, fleet.Count(GunShipCtrl.Force1), fleet.Count(GunShipCtrl.Force2))
            : LocalizationManager.Text(NoneText);
    }

    protected abstract string NoneText { get; }
}

/// <summary>The editor's saved fleets: the current fleets saved under the typed name, a saved one loaded in their place.</summary>
public sealed class SavedFleetPanel : SavedFleetChooser
{
    public const string EmptyText = "没有保存的舰队";

    public InputField? nameField;

    protected override bool NoneChoice => false;

    protected override string NoneText => EmptyText;

    public void OnSave()
    {
        var name = SavedFleets.CleanName(nameField?.text);
        if (name is null)
        {
            HelpMgr.ShowToast(FleetLoader.NoNameText, 2);
            return;
        }
        var reg = BuildingKill.Find(GameObject.Scene);
        if (reg is null) return;
        var fleet = SavedFleets.Capture(reg, name);
        var path = SavedFleets.Save(fleet, out var error);
        if (path is null)
        {
            Debug.LogWarning("editor: fleet " + name + " not saved: " + error);
            HelpMgr.ShowToast(FleetLoader.NotSavedText, 2);
            return;
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "editor: saved fleet {0}, {1} vs {2} ships", name, fleet.Count(GunShipCtrl.Force1), fleet.Count(GunShipCtrl.Force2)));
        HelpMgr.ShowToast(FleetLoader.Format(FleetLoader.SavedText, name), 2);
        Refresh(name);
    }

    public void OnLoad()
    {
        if (Chosen is not { Fleet: { } fleet } c) return;
        var loader = FleetLoader.Find(GameObject.Scene);
        if (loader is null) return;
        // read again: the file may have changed since the list was read
        var fresh = SavedFleets.Load(c.Path, out var problem);
        if (fresh is null)
        {
            FleetLoader.ReportProblem(c.Name, problem);
            Refresh();
            return;
        }
        loader.Apply(fresh);
        HelpMgr.ShowToast(FleetLoader.Format(FleetLoader.LoadedText, c.Name), 2);
    }
}

/// <summary>The lab's choice of fleets for the next battle: the ones its size builds, or a saved fleet.</summary>
public sealed class SavedFleetPicker : SavedFleetChooser
{
    public const string GeneratedText = "按规模生成";

    protected override bool NoneChoice => true;

    protected override string NoneText => GeneratedText;

    protected override void OnEnable()
    {
        index = -1;
        Refresh(FleetLoader.NextBattle is { } p ? System.IO.Path.GetFileNameWithoutExtension(p) : null);
    }

    /// <summary>The lab's OK: the chosen fleet goes into the next battle.</summary>
    public void OnOk()
    {
        FleetLoader.NextBattle = Chosen?.Path;
        if (Chosen is { } c) Debug.Log("lab: next battle with saved fleet " + c.Name);
    }
}
