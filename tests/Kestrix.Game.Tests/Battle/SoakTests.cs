namespace Kestrix.Game.Tests.Battle;

using Kestrix.Game.Battle;
using Kestrix.Game.Testing;
using Kestrix.Game.Tests.Support;

/// <summary>The whole battle in a long session, at the coarse frames of <see cref="BattleSoak"/> so it runs in CI.</summary>
public class SoakTests
{
    [Fact]
    public void Ten_minutes_at_the_highest_fire_with_a_tap_every_second_and_a_reset_every_minute_leave_nothing_behind()
    {
        using var host = Harness.Game();
        // 40 main ships a side (125 ships) keep it within half a minute in a debug build
        var report = BattleSoak.Run(host, minutes: 10, seed: 16, mainShips: 40);

        Assert.Equal(0, host.ErrorCount);
        Assert.DoesNotContain(host.LogLines, l => l.Contains("PoolObj耗尽", StringComparison.Ordinal));
        Assert.Equal(9, report.Resets.Count);
        Assert.True(report.Taps >= 9 * 50, $"{report.Taps} taps landed");
        Assert.True(report.Deaths > 1000, $"{report.Deaths} deaths");
        // every scene start, the first and each reload, looks the same once the fleets are in
        var first = report.Starts[0];
        Assert.True(first.Handlers > 20 && first.Objects > 2000 && first.Ships1 == 125 && first.Ships2 == 125, first.ToString());
        Assert.All(report.Starts, s => Assert.Equal(first with { Minute = s.Minute }, s));
        Assert.All(report.Starts, s => Assert.Equal(AutoFireType.FireVeryHigh, s.Fire));
        // nothing of an old scene is kept alive once it is gone
        Assert.All(report.Resets, r => Assert.Equal(0, r.OldScenesAlive));
        Assert.All(report.PoolPeaks, p => Assert.True(p.lent < p.limit, $"{p.name}: {p.lent} of {p.limit} lent"));
    }
}
