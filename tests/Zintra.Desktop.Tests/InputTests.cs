using Zintra.Desktop.Hosting;
using Zintra.Desktop.Input;

namespace Zintra.Desktop.Tests;

public sealed class ClickGestureTests
{
    private static object? Target(float x, float y) => x < 100 ? "left" : x < 200 ? "right" : null;

    [Fact]
    public void A_press_and_release_on_one_target_click_where_released()
    {
        var g = new ClickGesture();
        g.Press(10, 10);
        Assert.Equal((10, 10), g.PressedAt);
        Assert.Equal((60f, 12f), g.Release(60, 12, Target));
        Assert.Null(g.PressedAt);
    }

    [Fact]
    public void Sliding_off_the_pressed_target_takes_the_press_back()
    {
        var g = new ClickGesture();
        g.Press(10, 10);
        Assert.Null(g.Release(150, 10, Target));
        g.Press(150, 10);
        Assert.Null(g.Release(250, 10, Target));
    }

    [Fact]
    public void A_release_whose_press_went_unseen_still_clicks()
    {
        Assert.Equal((150f, 5f), new ClickGesture().Release(150, 5, Target));
    }
}

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Own_options_are_taken_out_and_settings_pass_through_in_order()
    {
        var o = DesktopOptions.Parse(["--Data:Folder=/tmp/x", "--ui-snapshot", "snap.json", "--screen=3", "--GameServer:EmbeddedPort", "6000", "--no-input-hooks", "--screenshots", "shots", "--pixel-ratio=1.5"]);
        Assert.Null(o.Error);
        Assert.Equal(1.5f, o.PixelRatio);
        Assert.True(o.NoInputHooks);
        Assert.Equal("snap.json", o.UiSnapshot);
        Assert.Equal("shots", o.Screenshots);
        Assert.Equal(3, o.Screen);
        Assert.Equal(["--Data:Folder=/tmp/x", "--GameServer:EmbeddedPort", "6000"], o.SettingArgs);
    }

    [Theory]
    [InlineData("--screen", "x")]
    [InlineData("--screen", "-1")]
    [InlineData("--ui-snapshot", "")]
    [InlineData("--screenshots", null)]
    [InlineData("--pixel-ratio", "0.5")]
    [InlineData("--pixel-ratio", "2,0")]
    public void Unusable_values_are_an_error(string option, string? value)
    {
        var o = DesktopOptions.Parse(value == null ? [option] : [option, value]);
        Assert.NotNull(o.Error);
        Assert.Contains(option, o.Error);
    }
}
