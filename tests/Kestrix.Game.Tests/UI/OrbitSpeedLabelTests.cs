/*
 * Checks the orbit speed label, first its formatting alone and then on the HUD after button
 * clicks. A positive rate puts a left arrow before the number, a negative one drops the sign and
 * puts a right arrow after it, and zero has no arrow.
 */
namespace Kestrix.Game.Tests.UI;

using Kestrix.Engine;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

public sealed class OrbitSpeedLabelTests
{
    [Theory]
    [InlineData(1f, "← 1×")]
    [InlineData(40f, "← 40×")]
    [InlineData(-40f, "40× →")]
    [InlineData(-1f, "1× →")]
    [InlineData(3f, "← 3×")]
    [InlineData(0.5f, "← 0.5×")]
    [InlineData(0f, "0×")]
    public void The_label_gives_the_direction_and_the_rate(float rate, string text)
        => Assert.Equal(text, OrbitSpeedLabel.Format(rate));

    [Fact]
    public void The_HUD_label_follows_the_orbit_buttons()
    {
        using var host = Harness.Game();
        host.StepSeconds(1f);
        var label = host.Scene.FindObjectOfType<OrbitSpeedLabel>(true)!;
        Assert.Equal("← 1×", label.label!.text);
        Button Find(string name) => host.Scene.FindObjectsOfType<Button>(true).First(b => b.GameObject.Name == name);
        // The label is read one step after the click; the fast right button gives the text of rate
        // -40.
        Find("OrbitRightFast").Click();
        host.Step();
        Assert.Equal("40× →", label.label.text);
        Find("OrbitLeft").Click();
        host.Step();
        Assert.Equal("← 1×", label.label.text);
    }
}
