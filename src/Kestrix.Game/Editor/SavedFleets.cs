namespace Kestrix.Game.Editor;

using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>One ship of a saved fleet: its kind, its fleet and where it stands.</summary>
public sealed class SavedShip
{
    public int kind;
    public int force;
    public Vector3 pos;
}

/// <summary>The two fleets of a battle as the player saved them under a name.</summary>
public sealed class FleetSave
{
    public int version = SavedFleets.Version;
    public string name = "";
    public List<SavedShip> ships = new();

    public int Count(int force)
    {
        int n = 0;
        foreach (var s in ships) if (s.force == force) n++;
        return n;
    }
}

/// <summary>A saved fleet file as found in the folder: its fleet, or why it cannot be used.</summary>
public readonly record struct SavedFleetFile(string Name, string Path, FleetSave? Fleet, string? Problem);

/// <summary>
/// Saved fleets: one JSON file per name in the "fleets" folder beside the preferences, written
/// to a temporary file first and then renamed over the old one, so a crash never leaves half a
/// fleet. A file that cannot be read, or one written by a newer version, is reported and skipped.
/// </summary>
public static class SavedFleets
{
    /// <summary>The file format's version; a file with a higher one comes from a newer game.</summary>
    public const int Version = 1;
    public const string FolderName = "fleets";
    public const string Extension = ".json";
    public const int MaxNameLength = 32;
    /// <summary>More ships than any fleet the game builds (3000 a side at most) leaves room for edits, not for a runaway file.</summary>
    public const int MaxShips = 20000;
    public const long MaxFileBytes = 8L * 1024 * 1024;

    /// <summary>The four kinds a fleet is made of; the editor places the same.</summary>
    public static readonly ShipType[] Kinds = [ShipType.FS, ShipType.B, ShipType.M, ShipType.S];

    public static string Folder => System.IO.Path.Combine(Application.PersistentDataPath, FolderName);

    /// <summary>The name as the file is named: letters and digits of any script, spaces, '-' and '_'; null when nothing is left.</summary>
    public static string? CleanName(string? name)
    {
        if (name is null) return null;
        var sb = new StringBuilder(name.Length);
        foreach (char c in name.Trim())
        {
            if (sb.Length >= MaxNameLength) break;
            sb.Append(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' ? c : '_');
        }
        var s = sb.ToString().Trim().TrimStart('.');
        return s.Length == 0 ? null : s;
    }

    public static string PathOf(string cleanName) => System.IO.Path.Combine(Folder, cleanName + Extension);

    /// <summary>The live ships of both fleets, where they stand (a ship still flying in, where it is going).</summary>
    public static FleetSave Capture(BuildingKill reg, string name)
    {
        var save = new FleetSave { name = name };
        foreach (int force in new[] { GunShipCtrl.Force1, GunShipCtrl.Force2 })
            foreach (var g in reg.GetLiveShips(force))
            {
                // the fleet not being edited is hidden, and its ships with it: only their own flag counts
                // a ship knocked out of control tumbles away (the editor takes it out), not a place to keep
                if (g.IsDestroyed || !g.GameObject.ActiveSelf || g.Killable is { isBoomed: true } || g.outOfControl || Array.IndexOf(Kinds, g.shipType) < 0) continue;
                var pos = g.Transform.Position;
                if (g.GetComponent<FastMoveFrom>() is { Enabled: true } fly)
                    pos = g.Transform.Parent is { } p ? p.TransformPoint(fly.to) : fly.to;
                save.ships.Add(new SavedShip { kind = (int)g.shipType, force = force, pos = pos });
            }
        return save;
    }

    /// <summary>Writes the fleet under its name; the path, or null with the reason in <paramref name="error"/>.</summary>
    public static string? Save(FleetSave fleet, out string? error)
    {
        error = null;
        var clean = CleanName(fleet.name);
        if (clean is null)
        {
            error = "no name";
            return null;
        }
        fleet.name = clean;
        fleet.version = Version;
        string path = PathOf(clean);
        string temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllText(temp, JsonUtil.ToJson(fleet), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return null;
        }
    }

    /// <summary>Every saved fleet file in the folder, by name; unusable ones carry their problem.</summary>
    public static List<SavedFleetFile> List()
    {
        var found = new List<SavedFleetFile>();
        string[] files;
        try
        {
            if (!Directory.Exists(Folder)) return found;
            files = Directory.GetFiles(Folder, "*" + Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("editor: the saved fleets folder cannot be read: " + e.Message);
            return found;
        }
        Array.Sort(files, StringComparer.OrdinalIgnoreCase);
        foreach (var f in files)
        {
            var fleet = Load(f, out var problem);
            found.Add(new SavedFleetFile(System.IO.Path.GetFileNameWithoutExtension(f), f, fleet, problem));
        }
        return found;
    }

    /// <summary>"damaged" or "newer" (with the reason logged), or the fleet.</summary>
    public static FleetSave? Load(string path, out string? problem)
    {
        problem = null;
        string why;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) why = "over " + MaxFileBytes + " bytes";
            else
            {
                var fleet = JsonUtil.FromJson<FleetSave>(File.ReadAllText(path));
                if (fleet.version > Version)
                {
                    problem = "newer";
                    Debug.LogWarning($"editor: saved fleet {path} is version {fleet.version}, newer than this game's {Version}; skipped");
                    return null;
                }
                var bad = Check(fleet);
                if (bad is null) return fleet;
                why = bad;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
        {
            why = e.Message;
        }
        problem = "damaged";
        Debug.LogWarning($"editor: saved fleet {path} cannot be read ({why}); skipped");
        return null;
    }

    private static string? Check(FleetSave fleet)
    {
        if (fleet.ships is null) return "no ship list";
        if (fleet.ships.Count > MaxShips) return fleet.ships.Count + " ships, more than " + MaxShips;
        foreach (var s in fleet.ships)
        {
            if (s is null) return "an empty ship entry";
            if (Array.IndexOf(Kinds, (ShipType)s.kind) < 0) return "a ship of unknown kind " + s.kind;
            if (s.force is not (GunShipCtrl.Force1 or GunShipCtrl.Force2)) return "a ship of force " + s.force;
            if (!float.IsFinite(s.pos.X) || !float.IsFinite(s.pos.Y) || !float.IsFinite(s.pos.Z)) return "a ship at no finite place";
        }
        return null;
    }
}
