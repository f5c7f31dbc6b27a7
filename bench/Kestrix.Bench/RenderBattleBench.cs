/*
 * Plays a battle up to a chosen game time, then times the drawing of that one frozen moment in two
 * ways. Run parses the options, opens the window through RenderBench.OpenWindow, steps the host,
 * and after that builds the renderer and the bare loop. Nothing steps the host again, so RunOurs
 * and RunBare face the same scene in every round. The mesh and quad counts of the two are compared
 * after each pair of loops, because a speed ratio means little when the amounts drawn differ.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrix.Desktop;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Core;
using Kestrix.Game.Scene;
using Kestrix.Game.States;
using Raylib_cs;
using EngineColor = Kestrix.Engine.Color;
using EngineMesh = Kestrix.Engine.Mesh;
using RlColor = Raylib_cs.Color;

namespace Kestrix.Bench;

/// <summary>
/// What the game draws: the real battle run headless to its height (--main ships a side at the
/// highest fire, --seconds of game time, seed --seed), then held still and drawn from the game's
/// camera by the renderer and by a bare library loop (<see cref="BareBattleLoop"/>), which draws
/// the same meshes, quads, lines and sky with plain library calls. Both loops' counts are printed,
/// and "drawn alike" says whether they match. Options: --main N --seconds S --seed N --frames N --rounds N --pictures DIR.
/// </summary>
public static class RenderBattleBench
{
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Returns 0 when the rounds finish, even if the counts differ, 1 for an unknown option or a
    /// scene without a camera, and 2 when the window cannot open. A malformed number or a missing
    /// value leaves as an exception.
    /// </summary>
    public static int Run(string[] args)
    {
        int main = 100, seed = 7, frames = 300, rounds = 2;
        float seconds = 30f;
        string? pictures = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ lands on the next option: with "--main
            // 50 --seed 3", reading 50 takes i from 0 to 1 and the loop goes on at 2. When the
            // value is missing i stays put, so the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--main": main = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--pictures": pictures = Next(); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 1;
            }
        }
        if (!RenderBench.OpenWindow("render-battle", "Kestrix render benchmark: the battle")) return 2;

        // Added before Create, so that a statics reset made while the host is set up also reaches
        // the game's own statics.
        TestHost.StaticsReset += GameStatics.Reset;
        using var host = TestHost.Create(GameScene.Build, GameScene.Name);
        Rand.Seed(seed);
        Prefs.SetInt(DigLabCtrl.MShipCountKey, main);
        Prefs.SetInt(DigLabCtrl.AutoFireKey, (int)FleetLimits.FireMax);
        Prefs.SetInt(DigLabCtrl.OnKey, 1);
        host.FrameSeconds = 1f / 60f;
        var clock = Stopwatch.StartNew();
        host.StepSeconds(seconds);
        var views = new List<RenderView>();
        new CameraViews().Collect(views);
        if (views.Count == 0) { Console.Error.WriteLine("render-battle: the scene has no camera"); return 1; }
        // The bare loop gets this first view alone, while the renderer collects its views through
        // ViewSource.
        var view = views[0];
        Console.WriteLine($"render-battle: {main} main ships a side at the highest fire, held at {seconds:0} s of game time (run in {clock.Elapsed.TotalSeconds:0.0} s), seed {seed}, {Width}x{Height}, {frames} frames a round, {rounds} rounds");
        Console.WriteLine($"held: {RenderLists.Meshes.Count} meshes, {RenderLists.Lines.Count} lines, {RenderLists.Trails.Count} trails, {RenderLists.Particles.Count} particles; sky {(view.Sky is null ? "none" : "on")}");


        // one renderer for every round: the scene's renderers keep their batches of the first
        using var renderer = new SceneRenderer();
        renderer.ViewSource = new CameraViews().Collect;
        if (view.Sky is not null) renderer.PrepareSky(view.Sky);
        using var bareLoop = new BareBattleLoop(view, Height);
        double ourSum = 0, bareSum = 0;
        bool alike = true;
        for (int round = 0; round < rounds; round++)
        {
            double ours = RunOurs(renderer, frames, pictures, round == rounds - 1, out int quads, out int calls);
            double bare = RunBare(bareLoop, frames, pictures, round == rounds - 1);
            // The renderer reports quads and lines as one number, so the bare loop's two counts
            // are added first: 900 quads and 100 lines have to meet 1000.
            int bareQuads = bareLoop.Quads + bareLoop.Lines;
            Console.WriteLine($"round {round + 1}: renderer {ours:0.0} fps ({renderer.LastInstances} meshes, {quads} effect quads and lines, {calls} calls), "
                + $"bare loop {bare:0.0} fps ({bareLoop.Instances} meshes, {bareLoop.Quads} quads and {bareLoop.Lines} lines)");
            // One mismatch in any round keeps the verdict at NO. Counts are compared, not pixels.
            alike &= renderer.LastInstances == bareLoop.Instances && quads == bareQuads;
            ourSum += ours; bareSum += bare;
        }
        Console.WriteLine(alike ? "drawn alike: yes" : "drawn alike: NO, the bare loop no longer draws what the renderer draws (see BareBattleLoop)");
        // This is the mean of the rounds' rates, not of their times: 100 and 300 fps give 200 fps,
        // printed as 5.00 ms.
        double o = ourSum / rounds, b = bareSum / rounds;
        Console.WriteLine($"renderer: {o:0.0} fps ({1000 / o:0.00} ms a frame)");
        Console.WriteLine($"bare loop: {b:0.0} fps ({1000 / b:0.00} ms a frame)");
        Console.WriteLine($"ratio renderer / bare: {o / b * 100:0.0} %");
        Raylib.CloseWindow();
        return 0;
    }

    private static void Snapshot(string? dir, string name, bool take)
    {
        if (!take || dir is null) return;
        // The library queues draws in a batch; without this flush the last ones could be missing
        // from the picture.
        Rlgl.DrawRenderBatchActive();
        Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, Path.Combine(dir, name + ".png"));
        Raylib.UnloadImage(img);
    }

    private static double RunOurs(SceneRenderer renderer, int frames, string? pictures, bool lastRound, out int quads, out int calls)
    {
        // Frames with a negative f warm up untimed: 300 frames are preceded by 30, 100 by 20, and
        // fewer than 5 by none.
        int warm = Math.Min(30, frames / 5);
        var sw = new Stopwatch();
        for (int f = -warm; f < frames; f++)
        {
            if (f == 0) sw.Start();
            Raylib.BeginDrawing();
            renderer.Draw3D();
            Snapshot(pictures, "battle-renderer", lastRound && f == frames - 1);
            Raylib.EndDrawing();
        }
        sw.Stop();
        quads = renderer.LastEffectQuads;
        calls = renderer.LastDrawCalls;
        return frames / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Keeps the same warm-up, clock and snapshot points as RunOurs; a change to one loop has to be
    /// made in the other or the ratio stops being a fair one.
    /// </summary>
    private static double RunBare(BareBattleLoop bare, int frames, string? pictures, bool lastRound)
    {
        int warm = Math.Min(30, frames / 5);
        var sw = new Stopwatch();
        for (int f = -warm; f < frames; f++)
        {
            if (f == 0) sw.Start();
            Raylib.BeginDrawing();
            bare.Draw(Width, Height);
            Snapshot(pictures, "battle-bare", lastRound && f == frames - 1);
            Raylib.EndDrawing();
        }
        sw.Stop();
        return frames / sw.Elapsed.TotalSeconds;
    }
}
