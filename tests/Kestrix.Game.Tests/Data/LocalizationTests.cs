/*
 * Checks how LocalizationManager reads a comma-separated table, picks a language column and looks
 * up texts, and how the image and text bindings follow a change of language. Fixture writes a
 * small table to a folder of its own, points the static Resources.Root there and builds a scene
 * with a bus, a recorder and a manager; the tests then step two frames before asking. Two further
 * classes start the real game to check the shipped table and the texts on the battle screen.
 * Language and resource root are static, so they are set while the scene is being built, before
 * the manager reads them.
 */
namespace Kestrix.Game.Tests.Data;

using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

public sealed class LocalizationTests
{
    /// <summary>
    /// Languages start at the third column. The note column is not taken as one, which is why a
    /// duplicate key is logged twice with this header, once for Chinese and once for English.
    /// </summary>
    private const string Header = "key,note,Chinese,English";

    /// <summary>A bus, a recorder and a manager reading <paramref name="csv"/> as its table (none when null).</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// A new name for each fixture, so no test finds a table left behind by another.
        /// </summary>
        private readonly string dir = Path.Combine(Path.GetTempPath(), "kestrix-lang-" + Guid.NewGuid().ToString("N"));
        public readonly TestHost Host;
        /// <summary>
        /// Filled in by the scene callback in the constructor, as is Rec, so both are set by the
        /// time a test can use them.
        /// </summary>
        public LocalizationManager Mgr = null!;
        public Recorder Rec = null!;

        /// <summary>
        /// A null csv leaves the folder without a table, while an empty string writes an empty
        /// file; the manager treats these differently. The more callback runs last, when bus,
        /// recorder and manager are already in the scene.
        /// </summary>
        public Fixture(string? csv, SystemLanguage system = SystemLanguage.ChineseSimplified, Action<Scene>? more = null)
        {
            Directory.CreateDirectory(dir);
            if (csv is not null) File.WriteAllText(Path.Combine(dir, "language.csv"), csv);
            Host = TestHost.Create(s =>
            {
                // Root and system language must be in place before the manager is added, since it
                // chooses its table and column from them.
                Resources.Root = dir;
                Application.SystemLanguage = system;
                var bus = new GameObject(EventBus.ObjectName, s).AddComponent<EventBus>();
                Rec = Recorder.Add(s);
                bus.AddEvtListener(Rec); // before the manager wakes, to hear its first announcement
                Mgr = new GameObject("Lang", s).AddComponent<LocalizationManager>();
                more?.Invoke(s);
            });
        }

        public int Announced => Rec.Names.Count(n => n == Evts.MsgStr_ChangleLanguage);

        public void Dispose()
        {
            // The host goes first, while Root still points at its folder; then the static root is
            // put back for whatever runs next. A folder that cannot be deleted because of an
            // IOException is left behind rather than failing the test.
            Host.Dispose();
            Resources.Root = "";
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Lines_end_at_carriage_returns_the_key_loses_the_line_feed_and_texts_stay_as_written()
    {
        // Splitting at the carriage return leaves the line feed at the front of the next line, so
        // it lands in the key cell, the only one it is removed from. The header and the empty rest
        // after the last carriage return add no entries, which leaves two.
        using var fx = new Fixture(Header + "\r\nk1,n,一, One \r\nk2,n,二,Two\r", SystemLanguage.English);
        fx.Host.Step(2);
        Assert.Equal("English", fx.Mgr.language);
        Assert.Equal(" One ", fx.Mgr.GetValue("k1")); // the key was "\nk1", the text keeps its spaces
        Assert.Equal("Two", fx.Mgr.GetValue("k2"));
        Assert.Equal(2, fx.Mgr.dic["Chinese"].Count);
        Assert.Equal(1, fx.Announced);
    }

    [Fact]
    public void A_file_with_line_feeds_alone_is_one_line_and_gives_an_empty_table()
    {
        // With no carriage return the whole file is the header line, so no row follows. The file
        // was still read, so the language is settled and announced once, unlike the case with no
        // file.
        using var fx = new Fixture(Header + "\nk1,n,一,One\nk2,n,二,Two\n");
        fx.Host.Step(2);
        Assert.Empty(fx.Mgr.dic);
        Assert.Equal("English", fx.Mgr.language); // no column of that name: English
        Assert.Equal("k1", fx.Mgr.GetValue("k1"));
        Assert.Equal(1, fx.Announced);
    }

    [Fact]
    public void Short_lines_are_skipped_and_a_duplicate_key_is_logged_with_its_line_keeping_the_first_text()
    {
        using var fx = new Fixture(Header + "\rshort,only\rk1,n,一,One\rk1,n,壹,Uno\r");
        fx.Host.Step(2);
        var zh = fx.Mgr.dic["Chinese"];
        Assert.False(zh.ContainsKey("short"));
        Assert.Equal("一", fx.Mgr.GetValue("k1"));
        // logged once per language column, with the index of the line (the header is line 0)
        Assert.Equal(2, fx.Host.LogLines.Count(l => l.Contains("第  3  行Key值重复   k1", StringComparison.Ordinal)));
        Assert.DoesNotContain(fx.Host.LogLines, l => l.Contains("第  2  行", StringComparison.Ordinal));
    }

    /// <summary>
    /// The three Chinese system languages share one column. French and Unknown have none and end at
    /// English, not at the first column of the table.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "Chinese", "一")]
    [InlineData(SystemLanguage.ChineseTraditional, "Chinese", "一")]
    [InlineData(SystemLanguage.Chinese, "Chinese", "一")]
    [InlineData(SystemLanguage.English, "English", "One")]
    [InlineData(SystemLanguage.French, "English", "One")]
    [InlineData(SystemLanguage.Unknown, "English", "One")]
    public void The_system_language_picks_its_column_and_any_other_falls_back_to_English(SystemLanguage system, string language, string text)
    {
        using var fx = new Fixture(Header + "\rk1,n,一,One\r", system);
        fx.Host.Step(2);
        Assert.Equal(language, fx.Mgr.language);
        Assert.Equal(text, fx.Mgr.GetValue("k1"));
    }

    [Fact]
    public void A_key_without_an_entry_is_its_own_text_and_a_table_without_English_still_falls_back_to_English()
    {
        // German falls back to English although this table lacks that column, so k1 shows as its
        // key. SetLanguage also accepts a system language name: ChineseSimplified leads to the
        // Chinese column and its text.
        using var fx = new Fixture("key,note,Chinese\rk1,n,一\r", SystemLanguage.German);
        fx.Host.Step(2);
        Assert.Equal("English", fx.Mgr.language);
        Assert.Equal("k1", fx.Mgr.GetValue("k1"));
        Assert.Equal("没有", fx.Mgr.GetValue("没有"));
        fx.Mgr.SetLanguage("ChineseSimplified");
        Assert.Equal("一", fx.Mgr.GetValue("k1"));
        Assert.Equal("没有", fx.Mgr.GetValue("没有"));
    }

    [Fact]
    public void Without_a_table_the_language_stays_the_system_name_and_nothing_is_announced()
    {
        // The language keeps the system's name, ChineseSimplified, and is not turned into the
        // column name Chinese, because that step belongs to a table that was read.
        using var fx = new Fixture(null, SystemLanguage.ChineseSimplified);
        fx.Host.Step(2);
        Assert.Equal("ChineseSimplified", fx.Mgr.language);
        Assert.Equal(0, fx.Announced);
        Assert.Equal("k1", LocalizationManager.Text("k1"));
        // asked before any table: no column, so English
        fx.Mgr.SetLanguage("Chinese");
        Assert.Equal("English", fx.Mgr.language);
    }

    [Fact]
    public void Switched_off_it_neither_changes_the_language_nor_announces_and_texts_are_their_keys()
    {
        using var fx = new Fixture(Header + "\rk1,n,一,One\r", SystemLanguage.English);
        fx.Host.Step(2);
        // The start has already announced once, so the test compares with this count instead of
        // zero.
        int before = fx.Announced;
        fx.Mgr.isUse = false;
        fx.Mgr.SetLanguage("Chinese");
        fx.Host.Step(2);
        Assert.Equal("English", fx.Mgr.language);
        Assert.Equal(before, fx.Announced);
        Assert.Equal("k1", LocalizationManager.Text("k1"));
    }

    [Fact]
    public void A_text_with_a_comma_is_found_under_its_full_width_key_and_an_empty_cell_shows_the_key()
    {
        // The reader splits at the ASCII comma, so a key containing one is written with the
        // full-width comma in the table. The cells here are the key, n, an empty Chinese text and
        // A and B. The lookup is made with the ASCII comma and must find that row; the empty cell
        // gives back the key as it was asked for.
        using var fx = new Fixture(Header + "\r甲，乙,n,,A and B\r", SystemLanguage.English);
        fx.Host.Step(2);
        Assert.Equal("A and B", LocalizationManager.Text("甲,乙"));
        fx.Mgr.SetLanguage("Chinese");
        Assert.Equal("甲,乙", LocalizationManager.Text("甲,乙"));
    }

    [Fact]
    public void An_image_binding_takes_the_picture_of_the_language_and_keeps_its_own_when_there_is_none()
    {
        var english = Sprite.Create(Texture2D.Create("btn", 4, 4), "btn-en");
        // Answers for the English picture alone, so the later change to Chinese finds none. It is
        // registered before the fixture because the binding looks for its picture as the scene
        // starts.
        using var provider = Resources.RegisterProvider("UI/English/", p => p == "UI/English/btn" ? english : null);
        Image? img = null;
        var own = Sprite.Create(Texture2D.Create("btn", 4, 4), "btn");
        using var fx = new Fixture(Header + "\rk1,n,一,One\r", SystemLanguage.English, s =>
        {
            var go = new GameObject("Pic", s);
            img = go.AddComponent<Image>();
            // The image gets its own picture before the binding is added, so the binding has one
            // to start from.
            img.sprite = own;
            go.AddComponent<LocalizationImage>();
        });
        fx.Host.Step(2);
        Assert.Same(english, img!.sprite);
        fx.Mgr.SetLanguage("Chinese");
        fx.Host.Step(2);
        Assert.Same(english, img.sprite); // no Chinese picture: the old one stays
        // The path ends in btn although the sprite shown by now was created as btn-en, so the name
        // looked up does not change with the picture put in.
        Assert.Contains(fx.Host.LogLines, l => l.Contains("UI/Chinese/btn   image is null!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_text_binding_shows_its_entry_and_follows_a_change_of_language_even_while_hidden()
    {
        Text? widget = null;
        LocalizationText? binding = null;
        using var fx = new Fixture(Header + "\rk1,n,一,One\r", SystemLanguage.English, s =>
        {
            var go = new GameObject("Label", s);
            widget = go.AddComponent<Text>();
            binding = go.AddComponent<LocalizationText>();
            binding.key = "k1";
        });
        fx.Host.Step(2);
        Assert.Equal("One", widget!.text);
        // Hidden before the change, so the new text must arrive without the label being active.
        binding!.GameObject.SetActive(false);
        fx.Mgr.SetLanguage("ChineseSimplified");
        fx.Host.Step(2);
        Assert.Equal("一", widget.text);
        // The binding records the column name, not the system name that was passed to SetLanguage.
        Assert.Equal("Chinese", binding.currLanguage);
    }

    /// <summary>
    /// The rows cover three causes: no rows at all, no column for the language, and a column whose
    /// cells are all empty. German gives no warning because the English it falls back to has texts.
    /// </summary>
    [Theory]
    // the table, the player's language, what the warning says (null: no warning)
    [InlineData("", SystemLanguage.English, "yields no rows")]
    [InlineData("key,note,Chinese,English", SystemLanguage.English, "yields no rows")]
    [InlineData("key,note,Chinese,English\nk1,n,一,One\n", SystemLanguage.English, "yields no rows")] // line feeds only
    [InlineData("key,note,Chinese\rk1,n,一\r", SystemLanguage.English, "has no texts for English")]
    [InlineData("key,note,Chinese,English\rk1,n,一,\r", SystemLanguage.English, "has no texts for English")]
    [InlineData("key,note,Chinese,English\rk1,n,,One\r", SystemLanguage.ChineseSimplified, "has no texts for Chinese")]
    [InlineData("key,note,Chinese,English\rk1,n,一,One\r", SystemLanguage.English, null)]
    [InlineData("key,note,Chinese,English\rk1,n,一,One\r", SystemLanguage.German, null)] // English, as meant
    public void A_table_without_texts_for_the_language_shown_is_named_in_the_log(string csv, SystemLanguage system, string? says)
    {
        using var fx = new Fixture(csv, system);
        fx.Host.Step(2);
        var lines = fx.Host.LogLines.Where(l => l.Contains("language table", StringComparison.Ordinal)).ToList();
        if (says is null)
        {
            Assert.Empty(lines);
            return;
        }
        // One line is expected however many texts are missing, and it has to name the file as well
        // as the cause.
        var line = Assert.Single(lines);
        Assert.Contains(says, line);
        Assert.Contains("language.csv", line);
    }
}

/// <summary>
/// Tests the table shipped with the game, whereas the tests above write their own.
/// </summary>
public sealed class ShippedLanguageTableTests
{
    /// <summary>
    /// Most keys are the Chinese texts themselves, so a missing entry would put Chinese on an
    /// English screen. The list is kept by hand: a newly looked-up text is checked only once it is
    /// added here. The door's tips are joined to it in the test.
    /// </summary>
    private static readonly string[] LookedUp =
    {
        "title18", "msg18", "攻击", "击杀了:{0}艘星舰",
        "互不交火", "擦枪走火", "自由射击", "疯狂火拼", "你死我活",
        "手指划动锁定星舰,密集射击", "可释放此技能的星舰(武器),已被摧毁", "随机解锁，冷却中", "可以通过【重置】,让战斗重新开始",
        "载入中，稍等", "您与母星的通讯，貌似不太通畅", "您的身份证号未能验证通过", "欢迎您进入《Kestrix》", "您的网络似乎不太通畅",
        "已经保存截图", "已经保存到相册",
    };

    /// <summary>
    /// Looks for characters from U+4E00 to U+9FFF. Full-width punctuation such as ， or 《 lies
    /// outside that range and does not count as Chinese.
    /// </summary>
    private static bool HasHan(string s) => s.Any(c => c >= '\u4e00' && c <= '\u9fff');

    [Fact]
    public void The_shipped_table_ends_its_lines_with_a_carriage_return_and_a_line_feed()
    {
        // The reader splits at the carriage return; the line feed after it lets version control and
        // editors see lines, so two changes to the table merge line by line instead of as one line.
        string text = Kestrix.Engine.Resources.LoadText(LocalizationManager.TablePath)!;
        int cr = text.Count(c => c == '\r');
        // Without a minimum, an empty text would pass the comparison of counts below with zero on
        // both sides.
        Assert.True(cr > 100, $"only {cr} lines");
        Assert.Equal(cr, text.Count(c => c == '\n'));
        Assert.DoesNotContain("\r\r", text);
        Assert.EndsWith("\r\n", text);
    }

    [Fact]
    public void Every_text_the_game_looks_up_has_an_English_entry_without_Chinese_and_Chinese_is_unchanged()
    {
        using var host = Harness.Game(_ => Application.SystemLanguage = SystemLanguage.English);
        var door = host.Scene.FindObjectOfType<Kestrix.Game.UI.SceneDoor>(true)!;
        var mgr = LocalizationManager.GetInstance!;
        Assert.Equal("English", mgr.language);
        foreach (var key in LookedUp.Concat(door.tipes))
        {
            string en = LocalizationManager.Text(key);
            // A lookup that returns its own key found no entry; a text with Chinese characters was
            // not translated; an empty one would show nothing. Each of these fails.
            Assert.False(en == key || HasHan(en) || en.Length == 0, $"'{key}' has no English text: '{en}'");
        }
        mgr.SetLanguage("Chinese");
        // HasHan leaves out title18 and msg18, whose keys are not their Chinese texts. The other
        // keys must read the same in Chinese, except 攻击, whose text carries a placeholder for a
        // number.
        foreach (var key in LookedUp.Concat(door.tipes).Where(HasHan))
            Assert.Equal(key == "攻击" ? "攻击 +{0}%" : key, LocalizationManager.Text(key));
        Assert.Equal(0, host.ErrorCount);
        Assert.DoesNotContain(host.LogLines, l => l.Contains("Key值重复", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Sweep across the ships to focus your fire")]
    [InlineData(SystemLanguage.ChineseSimplified, "手指扫过飞船,集中攻击")]
    public void The_first_door_shows_its_tip_in_the_chosen_language(SystemLanguage lang, string tip)
    {
        using var host = Harness.Game(_ => Application.SystemLanguage = lang);
        var door = host.Scene.FindObjectOfType<Kestrix.Game.UI.SceneDoor>(true)!;
        // Read without stepping a frame, so the tip must already be in place when Harness.Game
        // returns.
        Assert.Equal(tip, door.text!.text);
    }
}

public sealed class EnglishScreenTests
{
    private static bool HasHan(string s) => s.Any(c => c >= '\u4e00' && c <= '\u9fff');

    [Fact]
    public void In_English_no_text_shown_on_the_battle_screen_is_Chinese()
    {
        using var host = Harness.Game(_ => Application.SystemLanguage = SystemLanguage.English);
        host.StepSeconds(1f);
        // A toast is on screen only for a while, so one is raised here to have its text among
        // those checked.
        HelpMgr.ShowToast(HelpMgr.SwipeHint, 2);
        host.Step(2);
        // hidden dialogs put their texts up when they first open (the HUD's tests check their keys)
        var shown = host.Scene.FindObjectsOfType<Text>().Where(t => t.text.Length > 0).ToList();
        // A screen with no texts would pass the loop below without checking anything, so at least
        // six are required.
        Assert.True(shown.Count >= 6, $"only {shown.Count} texts shown");
        foreach (var t in shown)
            Assert.False(HasHan(t.text), $"{t.GameObject.Name}: '{t.text}'");
    }

}
