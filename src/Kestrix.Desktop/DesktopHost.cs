using System.Diagnostics;
using Debug = Kestrix.Engine.Debug;
using Image = Raylib_cs.Image;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Raylib_cs;

namespace Kestrix.Desktop;

/// <summary>
/// The program's window and frame loop: input in, one engine frame, the scene drawn, captures
/// taken, and the frame shown.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private readonly Options options;
    private readonly InputBackend input = new();
    private readonly CameraViews cameraViews = new();
    private readonly string album;
    private bool open;
    private int appliedTargetFps = int.MinValue;
    private int frames;

    public DesktopHost(Options options)
    {
        this.options = options;
        album = DesktopPaths.PicturesFolder();
    }

    public SceneRenderer? Renderer { get; private set; }
    public Overlay? Overlay { get; private set; }
    public FontSet? Fonts { get; private set; }
    public RaylibAudio? Audio { get; private set; }

    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        settings = DesktopSettings.Load(DesktopSettings.DefaultPath);
        WindowSettings.Prepare(options, settings);
        var (w, h) = WindowSettings.StartSize(options);
        SoftwareRasterThreads.Apply();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (PlayerSettings.On(PlayerSettings.VSync) ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(w, h, Kestrix.Game.GameInfo.Name);
        if (!Raylib.IsWindowReady()) return false;
        open = true;
        Raylib.SetWindowMinSize(640, 360);
        SetIcon();
        // Esc belongs to the game (its dialogs and its menu), so the library must not quit on it
        Raylib.SetExitKey(KeyboardKey.Null);
        Kestrix.Engine.Canvas.UserScale = PlayerSettings.Get(PlayerSettings.UiScale) / 100f;
        if (PlayerSettings.On(PlayerSettings.Fullscreen)) Raylib.ToggleBorderlessWindowed();
        PlayerSettings.Changed += ApplySetting;

        Fonts = FontSet.Load();
        Audio = RaylibAudio.Open();
        if (Audio.Ready) Kestrix.Engine.AudioBackend.Current = Audio;
        Renderer = new SceneRenderer { ViewSource = cameraViews.Collect };
        Overlay = new Overlay(Fonts) { ShowStats = options.Dev };
        ScreenCapture.WindowAttached = true;
        ScenesEntry.Start(options);
        if (RenderSettings.skybox is { } sky) Renderer.PrepareSky(sky);
        return true;
    }

    private static void SetIcon()
    {
        // painted by code: 64 px is what window managers show in title bars and task switchers
        var icon = Raylib.LoadImageFromMemory(".png", Content.GameIcon.Png(64));
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    public int Run()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        var report = options.Frames > 0 ? new FrameReport(options.Frames, GpuFinish.Available && !options.CpuPhases) : null;
        Renderer!.WaitForGpu = report is { WaitsForGpu: true };
        Application.QuitRequested += () => quit = true;
        while (!Raylib.WindowShouldClose() && !quit)
        {
            report?.BeginFrame();
            long t = Stopwatch.GetTimestamp();
            ApplyTargetFrameRate();
            double now = clock.Elapsed.TotalSeconds;
            float dt = frames == 0 ? 0f : (float)(now - last);
            last = now;

            input.Poll();
            var scene = Scene.Active;
            scene.BeginFrame(dt);
            Audio?.Update();
            if (report is not null) t = report.Lap(FrameReport.Phase.Simulation, t);

            Raylib.BeginDrawing();
            Renderer!.Draw3D();
            if (report is not null)
            {
                t = report.LapDrawing(FrameReport.Phase.Scene, t);
                report.Move(FrameReport.Phase.Scene, FrameReport.Phase.Effects, Renderer.LastEffectTicks);
            }
            Overlay!.Draw(Renderer);
            if (report is not null) t = report.LapDrawing(FrameReport.Phase.Ui, t);
            bool lastFrame = options.Frames > 0 && frames + 1 >= options.Frames;
            TakeCaptures(lastFrame);
            MuteLibraryCaptureKey();
            Raylib.EndDrawing();
            ReadPressedKeys();
            if (report is not null) t = report.Lap(FrameReport.Phase.Present, t);

            scene.EndFrame();
            if (report is not null)
            {
                report.Lap(FrameReport.Phase.Simulation, t);
                report.EndFrame(frames, Renderer.LastInstances, Renderer.LastDrawCalls, Renderer.LastEffectQuads, Overlay.LastUiGraphics);
            }
            frames++;
            if (lastFrame) break;
        }
        if (report is not null) Console.WriteLine(report.Format(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        // a smoke run asked for a picture: without it the run has not done its job
        return options.Screenshot is not null && !screenshotWritten ? Program.ExitScreenshotFailed : Program.ExitOk;
    }

    private void ApplyTargetFrameRate()
    {
        int fps = Time.TargetFrameRate;
        if (fps == appliedTargetFps) return;
        appliedTargetFps = fps;
        Raylib.SetTargetFPS(fps > 0 ? fps : 0);
    }

    private void TakeCaptures(bool lastFrame)
    {
        bool any = ScreenCapture.HasPending || (lastFrame && options.Screenshot is not null) || f12Screenshot;
        if (any) Capture(lastFrame);
    }

    /// <summary>
    /// Apart from <see cref="TakeCaptures"/> because its lambda's closure is made on entry: in the
    /// check it cost 48 bytes every frame, garbage that grew the resident memory for many minutes
    /// before a collection came.
    /// </summary>
    private void Capture(bool lastFrame)
    {
        // the batch still holds this frame's last quads; the picture must have them
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            ScreenCapture.TakePending(name =>
            {
                string path = DesktopPaths.ResolveCapturePath(name, album);
                return new CaptureResult(Save(image, path), path);
            });
            if (f12Screenshot)
            {
                f12Screenshot = false;
                Save(image, Path.Combine(album, ScreenshotName(DateTime.UtcNow)));
            }
            if (lastFrame && options.Screenshot is not null) screenshotWritten = Save(image, Path.GetFullPath(options.Screenshot));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private bool f12Screenshot;
    private bool screenshotWritten;
    private bool quit;
    private DesktopSettings settings = new();

    /// <summary>The album's file name for a capture at this moment: "Kestrix_{UTC file time}.png".</summary>
    public static string ScreenshotName(DateTime utc) => $"Kestrix_{utc.ToFileTimeUtc()}.png";

    private static bool Save(Image image, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, path))
            {
                Debug.Log("screenshot saved: " + path);
                return true;
            }
            Debug.LogError("screenshot could not be written: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("screenshot could not be written: " + path + " (" + e.Message + ")");
        }
        return false;
    }

    /// <summary>
    /// The library saves a picture into the working folder whenever F12 goes down, and offers no
    /// switch for it. Holding F12 "down" in its key state before each poll means it never sees
    /// the key go down; real presses still arrive in its key queue, read in <see cref="ReadPressedKeys"/>.
    /// </summary>
    private static unsafe void MuteLibraryCaptureKey()
    {
        var e = new AutomationEvent { Frame = 0, Type = 2 /* key down */ };
        e.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(e);
    }

    private void ReadPressedKeys()
    {
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            input.NoteKeyPressed(k);
            if (k == KeyboardKey.F12)
            {
                f12Screenshot = !ScenesEntry.GameTakesF12;
            }
            else if (k == KeyboardKey.F11 || (k == KeyboardKey.Enter && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
            {
                ToggleFullscreen(remember: true);
            }
            else if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
            {
                // Ctrl+plus, Ctrl+minus and Ctrl+0 size the UI, as the settings' UI scale does
                float now = PlayerSettings.Get(PlayerSettings.UiScale) / 100f;
                float scale = k switch
                {
                    KeyboardKey.Equal or KeyboardKey.KpAdd => DesktopSettings.StepUiScale(now, 1),
                    KeyboardKey.Minus or KeyboardKey.KpSubtract => DesktopSettings.StepUiScale(now, -1),
                    KeyboardKey.Zero or KeyboardKey.Kp0 => 1f,
                    _ => now,
                };
                if (scale != now) PlayerSettings.Set(PlayerSettings.UiScale, (int)MathF.Round(scale * 100f));
            }
        }
    }

    private static void ToggleFullscreen(bool remember)
    {
        if (remember) PlayerSettings.Set(PlayerSettings.Fullscreen, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? 0 : 1);
        else Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The window's settings in force at once; the game puts its own in force itself.</summary>
    private void ApplySetting(SettingDef s)
    {
        if (s == PlayerSettings.Fullscreen)
        {
            // borderless: the desktop keeps its video mode, and switching is instant
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != PlayerSettings.On(s)) Raylib.ToggleBorderlessWindowed();
        }
        else if (s == PlayerSettings.WindowSize)
        {
            if (WindowSettings.PresetSize() is { } size && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                Raylib.SetWindowSize(size.w, size.h);
        }
        else if (s == PlayerSettings.VSync)
        {
            if (PlayerSettings.On(s)) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            WindowSettings.Remember(settings); // the UI scale is the file's too
            return;
        }
        Debug.Log("window: " + (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "fullscreen" : "windowed") + ", "
            + Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight() + ", vsync " + (PlayerSettings.On(PlayerSettings.VSync) ? "on" : "off"));
        WindowSettings.Remember(settings);
    }

    public void Dispose()
    {
        PlayerSettings.Changed -= ApplySetting;
        ScreenCapture.WindowAttached = false;
        if (!open) return;
        open = false;
        if (Scene.Active is { IsUnloaded: false } s) s.Unload();
        Prefs.Save();
        Overlay?.Dispose();
        Renderer?.Dispose();
        Kestrix.Engine.AudioBackend.Current = Kestrix.Engine.AudioBackend.None;
        Audio?.Dispose();
        Fonts?.Dispose();
        Raylib.CloseWindow();
    }
}
