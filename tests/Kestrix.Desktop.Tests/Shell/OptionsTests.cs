/*
 * Checks how the command line is read: the defaults, both spellings of a value ("--name value" and
 * "--name=value"), and the refusals. Each test hands Options.Parse an argument array, then reads
 * the result's properties or expects an OptionsException, whose message is searched for the option
 * concerned. Settings such as Seed and Fire are null when not given, because 0 is a value of its
 * own for Fire; Frames has 0 as its default and refuses it as an argument.
 */
namespace Kestrix.Desktop.Tests.Shell;

public sealed class OptionsTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var o = Options.Parse([]);
        Assert.False(o.Windowed);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        // Tells the default 1280x720 from a size that was asked for.
        Assert.False(o.SizeGiven);
        Assert.Null(o.Language);
        Assert.Null(o.Seed);
        Assert.Equal(0, o.Frames);
        Assert.False(o.Dev);
        Assert.Null(o.MainShips);
        Assert.Null(o.Fire);
        Assert.False(o.Verbose);
        Assert.False(o.CpuPhases);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var o = Options.Parse(["--windowed", "--size", "1600x900", "--lang=English", "--config-url", "https://cfg.example/base/",
            "--verify-url=http://127.0.0.1:8080", "--dev", "--seed", "-42", "--frames=300", "--screenshot", "out/s.png",
            "--main", "1000", "--fire=0", "--verbose", "--cpu-phases"]);
        Assert.True(o.Windowed);
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.True(o.SizeGiven);
        Assert.Equal("English", o.Language);
        Assert.Equal("https://cfg.example/base/", o.ConfigUrl);
        Assert.Equal("http://127.0.0.1:8080", o.VerifyUrl);
        Assert.True(o.Dev);
        // A single leading dash does not make an option of it: "-42" is taken as the value of
        // --seed.
        Assert.Equal(-42, o.Seed);
        Assert.Equal(300, o.Frames);
        Assert.Equal("out/s.png", o.Screenshot);
        Assert.Equal(1000, o.MainShips);
        // A given 0 must stay apart from the null of an absent --fire.
        Assert.Equal(0, o.Fire);
        Assert.True(o.Verbose);
        Assert.True(o.CpuPhases);
    }

    /// <summary>
    /// Covers text that does not parse as well as values just outside a range: 9 and 1001 are
    /// refused for --main, while 1000 is accepted above.
    /// </summary>
    [Theory]
    [InlineData("--size", "100x100")]      // too small to show the HUD
    [InlineData("--size", "1280")]
    [InlineData("--size", "x720")]
    [InlineData("--size", "-1280x720")]
    [InlineData("--size", "99999x720")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--config-url", "ftp://host/x")]
    [InlineData("--config-url", "not a url")]
    [InlineData("--lang", " ")]
    [InlineData("--main", "9")]            // below the lab's slider
    [InlineData("--main", "1001")]
    [InlineData("--main", "-100")]
    [InlineData("--fire", "5")]
    [InlineData("--fire", "-1")]
    public void A_bad_value_is_refused_with_the_option_named(string option, string value)
    {
        var e = Assert.Throws<OptionsException>(() => Options.Parse([option, value]));
        Assert.Contains(option, e.Message);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    [InlineData("--main")]
    public void A_missing_value_is_refused_and_the_next_option_is_not_taken_as_it(string option)
    {
        Assert.Throws<OptionsException>(() => Options.Parse([option]));
        // "--windowed" must be seen as the next option. Taken as a screenshot's file name, it
        // would be lost as a setting.
        Assert.Throws<OptionsException>(() => Options.Parse([option, "--windowed"]));
    }

    [Fact]
    public void An_unknown_option_is_refused()
    {
        var e = Assert.Throws<OptionsException>(() => Options.Parse(["--fullscreen-please"]));
        Assert.Contains("--fullscreen-please", e.Message);
    }

    /// <summary>
    /// The value decides, not its spelling: 1.5e1 is 15. The largest int must come through exactly;
    /// single precision would round 2147483647 up to 2147483648.
    /// </summary>
    [Theory]
    [InlineData("--frames", "1.5e1", 15)]
    [InlineData("--frames", "15.0", 15)]
    [InlineData("--frames", "2E3", 2000)]
    [InlineData("--seed", "-1e2", -100)]
    [InlineData("--seed", "2147483647.0", int.MaxValue)]
    public void A_whole_number_is_read_in_any_notation(string option, string value, int expected)
    {
        var o = Options.Parse([option, value]);
        Assert.Equal(expected, option == "--frames" ? o.Frames : o.Seed);
    }

    /// <summary>
    /// 1e10 and 2147483648.0 are whole but do not fit an int, and 0.0 is whole but below the least
    /// frame count, 1. NaN and the infinities can parse as floating-point numbers, so parsing alone
    /// does not keep them out.
    /// </summary>
    [Theory]
    [InlineData("--frames", "1.5")]
    [InlineData("--frames", "1e10")]
    [InlineData("--frames", "0.0")]
    [InlineData("--frames", "NaN")]
    [InlineData("--frames", "Infinity")]
    [InlineData("--seed", "-Infinity")]
    [InlineData("--seed", "2147483648.0")]
    public void A_number_that_is_not_whole_or_out_of_range_is_still_refused(string option, string value)
    {
        var e = Assert.Throws<OptionsException>(() => Options.Parse([option, value]));
        Assert.Contains(option, e.Message);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_is_refused_naming_what_is_missing()
    {
        var e = Assert.Throws<OptionsException>(() => Options.Parse(["--windowed", "--screenshot", "s.png"]));
        Assert.Contains("--frames", e.Message);
        // --frames may come after --screenshot, so the pair can only be judged once the arguments
        // have all been read.
        Assert.Equal(1, Options.Parse(["--screenshot", "s.png", "--frames", "1"]).Frames);
    }
}
