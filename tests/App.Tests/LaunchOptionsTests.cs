/*
 * Checks the command line in two stages: LaunchOptions.Parse turns arguments into options or
 * refuses them, then ToHostOptions and ToAppOptions share the accepted values out between the
 * window host and the app. A refusal is a null result with an error text; an accepted line is
 * expected to leave that text empty. The two theories hold the border from either side, so a
 * changed limit may need cases moved in both.
 */
using Engine;
using global::App;

namespace App.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void No_arguments_give_a_1280x720_desktop_window_that_runs_until_quit()
    {
        var o = LaunchOptions.Parse([], out _)!;

        Assert.Equal((1280, 720, false, DeviceKind.Desktop), (o.Width, o.Height, o.Fullscreen, o.Device));
        Assert.Null(o.Frames);
        Assert.Null(o.Screenshot);
        Assert.Null(o.DataDir);
        Assert.False(o.ToAppOptions().Device == DeviceKind.Phone);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Values come both as the next argument and after an equals sign, and Phone is capitalised
        // where other cases write devices in lower case.
        var o = LaunchOptions.Parse(["--fullscreen", "--size", "800x600", "--data-dir=/tmp/d", "--device", "Phone",
            "--frames=60", "--screenshot", "/tmp/s.png", "--log-debug"], out string error)!;

        Assert.Equal("", error);
        Assert.Equal((800, 600, true, DeviceKind.Phone, 60), (o.Width, o.Height, o.Fullscreen, o.Device, o.Frames));
        Assert.Equal(("/tmp/d", "/tmp/s.png"), (o.DataDir, o.Screenshot));
        var host = o.ToHostOptions();
        Assert.Equal((800, 600, true, 60, "/tmp/s.png"), (host.Window.Width, host.Window.Height, host.Window.Fullscreen, host.Frames, host.ScreenshotPath));
        Assert.Equal("/tmp/d", o.ToAppOptions().DataPath);
        Assert.True(o.ToAppOptions().LogDebug);
        Assert.False(LaunchOptions.Parse([], out _)!.ToAppOptions().LogDebug);
    }

    /// <summary>
    /// Edges that must stay accepted: 64 is a legal width where 63 is refused below, 16384 a legal
    /// height where 99999 is not, and the PNG extension may be in capitals.
    /// </summary>
    [Theory]
    [InlineData("--device", "headset")]
    [InlineData("--device", "desktop")]
    [InlineData("--windowed")]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--size", "64x16384")]
    [InlineData("--frames", "5", "--screenshot", "out/SHOT.PNG")]
    public void Valid_arguments_parse(params string[] args)
    {
        Assert.NotNull(LaunchOptions.Parse(args, out _));
    }

    /// <summary>
    /// An option is not swallowed as the value of the one before it, so --data-dir --windowed
    /// fails. A screenshot needs --frames beside it, and shot.bmp is refused even then.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("game.sav")]
    [InlineData("--size")]
    [InlineData("--size", "800")]
    [InlineData("--size", "800x")]
    [InlineData("--size", "x600")]
    [InlineData("--size", "-800x600")]
    [InlineData("--size", "63x600")]
    [InlineData("--size", "800x99999")]
    [InlineData("--size", "800x600x2")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--device", "mobile")]
    [InlineData("--device")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--windowed")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--frames", "5", "--screenshot", "shot.bmp")]
    [InlineData("--frames", "5", "--screenshot")]
    [InlineData("--windowed", "--fullscreen")]
    [InlineData("--windowed=yes")]
    [InlineData("--log-debug=1")]
    public void Invalid_arguments_are_refused_with_a_message(params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out string error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        // The game speaks French, its launch errors too.
        Assert.Matches("attend|inconnue|ne prend pas|s’excluent|demande aussi", error);
    }
}
