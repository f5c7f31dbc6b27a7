/*
 * Walks every graphic on the scene's canvases and lists each colour, corner radius and font size
 * that UiStyle does not hold. The allowed values are read from UiStyle by reflection, so a new
 * constant there counts without a change here. Strays does the comparison; one test runs it on the
 * battle, the other opens the dialogs and the fighter view in turn and runs it after each. Both
 * fail with the full list of strays instead of stopping at the first.
 */
namespace Kestrix.Game.Tests.UI;

using System.Reflection;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Content;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

/// <summary>Every screen the game builds keeps to the one style table.</summary>
public class StyleTests
{
    private static readonly BindingFlags Statics = BindingFlags.Public | BindingFlags.Static;

    /// <summary>Every colour the style table names, from its fields, properties and the force colours.</summary>
    private static HashSet<Color> StyleColours()
    {
        var set = new HashSet<Color>();
        foreach (var f in typeof(UiStyle).GetFields(Statics)) if (f.FieldType == typeof(Color)) set.Add((Color)f.GetValue(null)!);
        foreach (var p in typeof(UiStyle).GetProperties(Statics)) if (p.PropertyType == typeof(Color)) set.Add((Color)p.GetValue(null)!);
        // ForceColor is a method, which the reflection above does not reach, so its results for
        // forces 0 to 3 are added by hand.
        for (int force = 0; force <= 3; force++) set.Add(UiStyle.ForceColor(force));
        return set;
    }

    /// <summary>
    /// Takes only const fields (IsLiteral) of exactly type T, so an int constant is never taken for
    /// a radius, nor a float for a font size.
    /// </summary>
    private static HashSet<T> StyleConsts<T>(Func<string, bool> name)
        => typeof(UiStyle).GetFields(Statics).Where(f => f.IsLiteral && f.FieldType == typeof(T) && name(f.Name)).Select(f => (T)f.GetValue(null)!).ToHashSet();

    /// <summary>
    /// Recurses up to the root, giving a path such as Root/Panel/Label that places a stray in the
    /// scene.
    /// </summary>
    private static string PathOf(Transform t) => t.Parent is null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    /// <summary>
    /// The colours of the items' pictures: content, drawn in their own art's colours like the
    /// backdrops, and shaded as the skill panel shows what is not owned yet.
    /// </summary>
    private static HashSet<Color> ItemArt(Kestrix.Engine.Scene scene)
    {
        var set = new HashSet<Color>();
        foreach (var id in Kestrix.Game.Data.PlayerBag.instance!.handbook.Keys)
            if (ItemIcons.Make(id) is { } art)
            {
                foreach (var c in art.layers.Select(l => l.color).Append(art.color))
                {
                    set.Add(c);
                    // Colours are matched by equality, so the dimmed variant has to come from the
                    // same Shaded call the panel uses.
                    set.Add(BingoBox_Skill.Shaded(c));
                }
            }
        return set;
    }

    /// <summary>What strays from the style table on every canvas of the scene, as one line each.</summary>
    internal static List<string> Strays(Kestrix.Engine.Scene scene)
    {
        var colours = StyleColours();
        var radii = StyleConsts<float>(n => n.EndsWith("Radius", StringComparison.Ordinal));
        // Square corners are allowed although no constant needs to name them.
        radii.Add(0f);
        var fonts = StyleConsts<int>(n => n.StartsWith("Font", StringComparison.Ordinal));
        var art = ItemArt(scene);
        var strays = new List<string>();
        // Inactive objects are included, so closed dialogs are judged too.
        foreach (var g in scene.FindObjectsOfType<Graphic>(true))
        {
            if (g.canvas is null) continue; // not on a screen
            string at = PathOf(g.Transform);
            // Only a VectorIcon gets the item-art exemption; a text or panel in the same colour is
            // still reported.
            if (g is VectorIcon && art.Contains(g.color)) continue;
            if (!colours.Contains(g.color)) strays.Add($"{at}: colour {g.color}");
            if (g is Panel p)
            {
                // An edge of zero width is not drawn, so its colour does not matter.
                if (p.edgeWidth > 0f && !colours.Contains(p.edgeColor)) strays.Add($"{at}: edge colour {p.edgeColor}");
                if (!radii.Contains(p.cornerRadius)) strays.Add($"{at}: corner radius {p.cornerRadius}");
            }
            if (g is Text t && !fonts.Contains(t.fontSize)) strays.Add($"{at}: font size {t.fontSize}");
        }
        return strays;
    }

    [Fact]
    public void Every_canvas_of_the_battle_takes_its_colours_radii_and_font_sizes_from_the_style_table()
    {
        using var host = Harness.Game();
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step(3);
        var strays = Strays(host.Scene);
        Assert.True(strays.Count == 0, string.Join("\n", strays));
    }

    [Fact]
    public void The_opened_dialogs_and_screens_keep_to_the_style_table_too()
    {
        using var host = Harness.Game();
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step(3);
        // Single fails on a missing button and also on two with one name, so a click cannot land
        // on the wrong one.
        Button Btn(string name) => host.Scene.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == name);
        var seen = new List<string>();
        // Ten frames let the screen settle before it is read; the prefix tells which screen a
        // stray was found on.
        void Look(string what)
        {
            host.Step(10);
            seen.AddRange(Strays(host.Scene).Select(s => what + ": " + s));
        }

        Btn("Unlock").Click();
        Look("skill panel");
        // Proves the panel was really open, since an unopened one would add no strays of its own
        // and pass unnoticed.
        Assert.True(host.Scene.FindObjectOfType<BingoBox_Skill>(true)!.GameObject.ActiveInHierarchy);
        Btn("PanelCancel").Click();
        // The next button belongs to the battle, so the mode must be back before it is clicked.
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 10);
        Btn("FigtherG1").Click();
        Look("skin dialog");
        Assert.True(host.Scene.FindObjectOfType<DigskinCtrl>(true)!.GameObject.ActiveInHierarchy);
        Btn("SkinToFigther").Click();
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.Figther, 30);
        Look("fighter");
        host.Scene.FindObjectOfType<Kestrix.Game.Fighter.FigtherUICtrl>(true)!.OnClickExit();
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30);
        Btn("Lab").Click();
        Look("lab");
        Assert.True(host.Scene.FindObjectOfType<DigLabCtrl>(true)!.GameObject.ActiveInHierarchy);
        Assert.True(seen.Count == 0, string.Join("\n", seen));
    }
}
