namespace Kestrix.Game.UI;

using System.Globalization;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;

/// <summary>
/// The battle's time control: [ and ] step the speed through 0.25x to 4x, P pauses without the
/// menu, and . lets a paused battle run one frame. The HUD's speed label shows any speed but 1x
/// (and the pause), and the slow-motion button is lit whenever the battle runs slower than 1x,
/// whoever set the speed: the button shows the time scale, not the last press.
/// </summary>
public sealed class TimeKeys : Component
{
    public Canvas? hudCanvas;
    public Text? speedLabel;
    /// <summary>The slow-motion button's ring.</summary>
    public GameObject? slowRing;

    private bool stepping;
    private float shownScale = float.NaN;
    private bool shownPaused;

    private bool InBattle => hudCanvas is { IsActiveAndEnabled: true };

    /// <summary>The longest step of game time a frame may take, whatever the speed: what a stall gives at 1x.</summary>
    public const float MaxGameStep = 1f / 3f;

    protected override void Update()
    {
        // A stalled frame at 4x would move a shot four times as far in one go: a main-cannon beam
        // 2000 units, past the physics' teleport distance, so it was not swept and went through
        // ships. Above 1x the stall is cut in real time so the game's step stays what 1x allows.
        Time.MaximumDeltaTime = MaxGameStep / MathF.Max(1f, Time.TimeScale);
        if (stepping)
        {
            // the frame let through has run: stopped again
            stepping = false;
            Time.TimeScale = 0f;
        }
        if (!InBattle)
        {
            // leaving the battle ends the pause key's hold (the battle state sets time to 1)
            GamePause.Release(GamePause.Hold.Key);
        }
        else if (UIInput.FocusedField is null && !PauseMenu.TakesKeys)
        {
            if (KeyTable.Faster.Down()) SetSpeed(GamePause.Step(GamePause.RunningScale, 1));
            if (KeyTable.Slower.Down()) SetSpeed(GamePause.Step(GamePause.RunningScale, -1));
            if (KeyTable.Pause.Down())
            {
                if (GamePause.Holds(GamePause.Hold.Key)) GamePause.Release(GamePause.Hold.Key);
                else GamePause.Take(GamePause.Hold.Key);
                Log();
            }
            if (KeyTable.StepFrame.Down() && GamePause.Paused && !GamePause.Holds(GamePause.Hold.Menu))
            {
                // the next frame runs at the battle's speed, then time stops again
                Time.TimeScale = GamePause.RunningScale;
                stepping = true;
            }
        }
        Show();
    }

    private static void SetSpeed(float s)
    {
        GamePause.SetRunningScale(s);
        Log();
    }

    private static void Log() => Debug.Log(string.Format(CultureInfo.InvariantCulture, "hud: speed {0}x{1}",
        GamePause.RunningScale, GamePause.Paused ? " paused" : ""));

    /// <summary>The label's text for a speed: empty at 1x.</summary>
    public static string SpeedText(float scale, bool paused)
    {
        if (paused) return LocalizationManager.Text("已暂停") + (scale != 1f ? "  " + Format(scale) : "");
        return scale == 1f ? "" : Format(scale);
    }

    private static string Format(float scale) => scale.ToString("0.##", CultureInfo.InvariantCulture) + "x";

    private void Show()
    {
        float running = GamePause.RunningScale;
        bool paused = GamePause.Holds(GamePause.Hold.Key);
        if (running == shownScale && paused == shownPaused) return;
        shownScale = running;
        shownPaused = paused;
        if (speedLabel is not null) speedLabel.text = SpeedText(running, paused);
        slowRing?.SetActive(running < 1f);
    }

    /// <summary>Shows the label again in the current language (the speed itself has not changed).</summary>
    public void Refresh() => shownScale = float.NaN;
}
