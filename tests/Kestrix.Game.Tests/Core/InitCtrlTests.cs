/*
 * Checks what a scene start chooses and clears: the backdrop, the sky, the music and, in a
 * development run, the saved data. Most tests run the full game scene through RunScene, which
 * waits for WarStatus and then reads the active backdrop and the recorded messages. The backdrop
 * position lives in the static InitCtrl.bgIdx and so carries over from one scene load to the next.
 * The sky and music test builds a small scene by hand and sends the start message itself.
 */
namespace Kestrix.Game.Tests.Core;

using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Defs;
using Kestrix.Game.Scene;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;

public class InitCtrlTests
{
    private static TestHost Game() => Harness.Game(s => Recorder.Add(s));

    /// <summary>Runs the current scene through its start and reports the backdrop shown.</summary>
    private static (string shown, bool announced) RunScene(TestHost host)
    {
        // The two extra steps let messages and switches triggered on reaching WarStatus settle
        // before anything is read.
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step(2);
        var active = host.Scene.Find("Backdrops")!.Transform.Children.Where(c => c.GameObject.Name.StartsWith("BG") && c.GameObject.ActiveSelf).ToList();
        var rec = host.Scene.FindObjectOfType<Recorder>()!;
        // Assert.Single makes a second active backdrop, or none, a failure. The recorder is looked
        // up on each call because a reload brings a new one; otherwise an announcement from an
        // earlier load would hide a silent wrap.
        return (Assert.Single(active).GameObject.Name, rec.Names.Contains(Evts.MsgStr_Common_Reset2NewBG));
    }

    /// <summary>
    /// Replaces the whole saved bag, so the ids given here are the only backdrops it holds.
    /// </summary>
    private static void OwnBackdrops(params string[] ids)
        => Prefs.SetString("save", Harness.MapJson(ids.Select(i => Harness.Item(i, ItemType.BG)).ToArray()));

    [Fact]
    public void Each_reload_shows_the_next_owned_backdrop_and_only_the_wrap_is_silent()
    {
        using var host = Game();
        OwnBackdrops("10002", "10003"); // 10001 comes with the shipped gift bag
        var (first, announced) = RunScene(host);
        Assert.Contains(first, new[] { "BG10001", "BG10002", "BG10003" });
        Assert.False(announced); // the first pick is random and silent
        // bgIdx is the index to show next, one past the backdrop on screen. BG10002 is index 1 and
        // leaves 2, which equals its last digit.
        Assert.Equal(first[^1] - '0', InitCtrl.bgIdx);

        // Fixing the position removes the random first pick from the sequence. Index 2 is BG10003;
        // the next load runs past the end and wraps to BG10001 without an announcement.
        InitCtrl.bgIdx = 2; // as after a first pick of index 1
        var seen = new List<(string, bool)>();
        for (int i = 0; i < 5; i++)
        {
            SceneManager.Reload();
            // The old scene had already reached WarStatus, so the reload gets a step to take hold
            // before RunScene starts waiting for that state again.
            host.Step();
            seen.Add(RunScene(host));
        }
        Assert.Equal(new[]
        {
            ("BG10003", true), ("BG10001", false), ("BG10002", true), ("BG10003", true), ("BG10001", false),
        }, seen);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void With_no_owned_backdrop_the_first_one_is_shown()
    {
        var cfg = Harness.ShippedCfg();
        // Dropping the gift entries whose keys start with 1000 takes away 10001, which would
        // otherwise leave the player owning a backdrop.
        var gift = cfg.bag!.ToDictionary().Where(p => !p.Key.StartsWith("1000", StringComparison.Ordinal)).ToDictionary();
        cfg.bag = new Serialization<string, Item>(gift);
        string doc = JsonUtil.ToJson(cfg);
        using var host = Game();
        using var res = Harness.TempResources(("Data/cfg", doc));
        var (shown, _) = RunScene(host);
        Assert.False(PlayerBag.instance!.Has("10001"));
        Assert.Equal("BG10001", shown);
        // A second load must not move on to an unowned backdrop, even though the position is kept
        // between loads.
        SceneManager.Reload();
        host.Step();
        Assert.Equal("BG10001", RunScene(host).shown);
    }

    /// <summary>
    /// The probe key is written before the scene runs, so its absence afterwards shows that the
    /// start removed it. The log line is expected in the development run only.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saved_data_is_wiped_at_scene_start_only_in_a_development_run(bool dev)
    {
        using var host = Game();
        Application.IsDevelopmentRun = dev;
        Prefs.SetString("FigtherG1", "30012");
        RunScene(host);
        Assert.Equal(!dev, Prefs.HasKey("FigtherG1"));
        Assert.Equal(dev, host.LogLines.Contains("清理所有本地存储"));
    }

    [Fact]
    public void Sky_and_music_are_picked_from_their_lists_and_the_music_plays()
    {
        InitCtrl? init = null;
        using var host = TestHost.Create(s =>
        {
            new GameObject(EventBus.ObjectName, s).AddComponent<EventBus>();
            new GameObject("Bag", s).AddComponent<PlayerBag>();
            var go = new GameObject("Init", s);
            init = go.AddComponent<InitCtrl>();
            init.skyboxes = SceneValues.Skies();
            init.skybox = go.AddComponent<SkyRenderer>();
            init.audioClips = new[] { AudioClip.Create("a", 100, 1, 8000), AudioClip.Create("b", 100, 1, 8000) };
            init.audioSource = go.AddComponent<AudioSource>();
            // With automatic playback off, a playing source proves that InitCtrl started it.
            init.audioSource.playOnAwake = false;
            var bg = new GameObject("BG10001", s);
            bg.SetActive(false);
            init.BGs = new[] { bg };
        });
        host.Step();
        // The bag is filled from an empty configuration before the start message goes out, so that
        // it is ready when listeners react.
        host.Scene.FindObjectOfType<PlayerBag>()!.Init(new CfgTo());
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_SceneInited, new CfgTo()));
        host.Step();
        // The picks may differ from run to run, so the test checks membership in the lists and not
        // one particular entry.
        Assert.Contains(init!.skybox!.material!.name, init.skyboxes.Select(k => k.name));
        Assert.Contains(init.audioSource!.clip, init.audioClips);
        Assert.True(init.audioSource.isPlaying);
        Assert.True(host.Scene.Find("BG10001") is not null);
    }
}
