using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kestrix.Desktop.Tests.Window;

/// <summary>
/// Taps shorter than a frame, as a touchpad or xdotool gives them (press and release about 12 ms
/// apart): each one counts, once, without a press held past a frame.
/// </summary>
[Collection("window")]
public sealed partial class TapWindowTests(XServer x)
{
    [GeneratedRegex(@"hud: mode WarStatus, weapon \d+, row (\d)")]
    private static partial Regex RowLine();

    [SkippableFact]
    public void A_plain_click_closes_the_notice_and_every_plain_key_tap_opens_the_next_row()
    {
        Skip.If(x.Display is null, x.SkipReason);
        Skip.If(Xdo.Path is null, Xdo.Missing);
        var steps = new List<string>();
        const int taps = 8;
        using var run = GameRun.Start(x.Display, "--windowed --size 1280x720 --seed 6 --lang English", timeoutSeconds: 180,
            drive: (p, output) => Play(p, output, x.Display!, steps, taps));
        string log = run.Output;
        string Why() => $"steps done: {string.Join(", ", steps)}\noutput:\n{log}";
        Assert.True(steps.Contains("the notice closed by one click"), Why());
        var rows = RowLine().Matches(log).Cast<Match>().Select(m => m.Groups[1].Value).ToList();
        // after the notice the rows go 1, 2, 3, 4, 1, ... one per tap, none twice
        int start = rows.LastIndexOf("0");
        var tapped = rows.Skip(start + 1).ToList();
        Assert.True(tapped.Count == taps, $"{tapped.Count} rows for {taps} taps: {string.Join(" ", tapped)}; " + Why());
        for (int i = 0; i < taps; i++) Assert.Equal(((i % 4) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), tapped[i]);
    }

    private static void Play(Process game, Func<string> output, string display, List<string> steps, int taps)
    {
        var d = new WindowDriver(game, output, Xdo.Path!, display, steps);
        try
        {
            d.Wait("the notice", o => o.Contains("notice: shown (first start)", StringComparison.Ordinal), 90);
            d.WaitForFleets();
            d.Run($"mousemove --sync {NoticeWindowTests.NoticeOk.x} {NoticeWindowTests.NoticeOk.y}");
            d.Run("click 1");
            d.Wait("the notice closed by one click", o => o.Contains("notice: closed", StringComparison.Ordinal), 20);
            for (int i = 0; i < taps; i++)
            {
                int had = RowLine().Matches(output()).Count;
                d.Run("key Tab");
                d.Wait("tap " + (i + 1), o => RowLine().Matches(o).Count > had, 20);
            }
            // a tap counted twice would show in the next second
            Thread.Sleep(1000);
        }
        catch (TimeoutException) { }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
    }
}
