using System.Globalization;
using Zintra.Desktop.Tests.Support;

namespace Zintra.Desktop.Tests;

/// The window at 1x, 1.5x and 2x the pixels of a small window, as on monitors scaled by the
/// system: every size shows the same layout, and at every size the text and icons are drawn for
/// its own pixels, as sharp as at 1x, never a small picture stretched.
public sealed class CrispWindowTests
{
    [DisplayFact]
    public void The_level_menu_at_1_5_and_2_times_the_pixels_has_the_1x_layout_and_its_sharpness()
    {
        const int baseWidth = 270, baseHeight = 480;
        var shots = new Dictionary<double, GreyImage>();
        using var game = GameProcess.Start(TestDisplay.Display, "--screen", "2");
        game.WaitFor(x => x.Screen == 2 && x.Find("Load1") is { Interactable: true }, "the level menu");
        foreach (var factor in new[] { 1.0, 1.5, 2.0 })
        {
            int w = (int)(baseWidth * factor), h = (int)(baseHeight * factor);
            game.MoveWindow(40, 20);
            game.Resize(w, h);
            game.WaitFor(x => x.Width == w && x.Height == h && x.WindowX == 40 && x.WindowY == 20, $"the window at {w}x{h}");
            // Drawn frame after frame for a second after a resize: take the picture after that.
            Thread.Sleep(1500);
            shots[factor] = GreyImage.Capture(TestDisplay.Display!, game.WindowId(), w, h);
            Assert.Equal((w, h), (shots[factor].Width, shots[factor].Height));
        }

        var one = shots[1.0];
        var sharp = one.Sharpness();
        foreach (var factor in new[] { 1.5, 2.0 })
        {
            // The same layout: shrunk back to 1x, the picture is the 1x one but for the edges.
            var difference = shots[factor].Shrink(baseWidth, baseHeight).MeanDifference(one);
            Assert.True(difference < 6, $"at {factor}x the layout differs from 1x by {difference:0.0} grey levels a pixel");
            // Drawn for its own pixels: edges nearly as steep as at 1x, and far steeper than the
            // 1x picture stretched to the same size (about half as steep, measured: 35 against 93 at 2x).
            var s = shots[factor].Sharpness();
            var stretched = one.Stretch(factor).Sharpness();
            Assert.True(s > 0.7 * sharp, $"at {factor}x the edges are softer ({s:0.0}) than at 1x ({sharp:0.0})");
            Assert.True(s > 1.3 * stretched, $"at {factor}x ({s:0.0}) no sharper than 1x stretched ({stretched:0.0})");
        }
    }

    /// A window of 1.5 or 2 framebuffer pixels a point, as a Mac's high-density one (forced here
    /// on a plain window, whose pixels are then the framebuffer): laid out and drawn in its
    /// pixels, with the 1x layout and its sharpness, its snapshot in points, and a click at an
    /// element's points landing on it, by either mouse path.
    [DisplayTheory]
    [InlineData(1.5, false)]
    [InlineData(2.0, true)]
    public void A_high_density_window_draws_in_its_pixels_and_maps_the_mouse_back_from_points(double ratio, bool noHooks)
    {
        const int pointsWide = 270, pointsHigh = 480;
        GreyImage one;
        using (var plain = GameProcess.Start(TestDisplay.Display, "--screen", "2"))
            one = LevelMenu(plain, pointsWide, pointsHigh, pointsWide, pointsHigh, out _);

        int w = (int)(pointsWide * ratio), h = (int)(pointsHigh * ratio);
        string[] args = ["--screen", "2", "--pixel-ratio", ratio.ToString(CultureInfo.InvariantCulture), .. noHooks ? new[] { "--no-input-hooks" } : []];
        using var game = GameProcess.Start(TestDisplay.Display, args);
        // The snapshot counts the window in points: a w x h pixel window is the 270 x 480 one.
        var shot = LevelMenu(game, w, h, pointsWide, pointsHigh, out var menu);

        var difference = shot.Shrink(pointsWide, pointsHigh).MeanDifference(one);
        Assert.True(difference < 6, $"at {ratio} pixels a point the layout differs from 1x by {difference:0.0} grey levels a pixel");
        var (s, sharp, stretched) = (shot.Sharpness(), one.Sharpness(), one.Stretch(ratio).Sharpness());
        Assert.True(s > 0.7 * sharp, $"at {ratio} pixels a point the edges are softer ({s:0.0}) than at 1x ({sharp:0.0})");
        Assert.True(s > 1.3 * stretched, $"at {ratio} pixels a point ({s:0.0}) no sharper than 1x stretched ({stretched:0.0})");

        // The window's place is the window system's; the element's rectangle is in points.
        var load = menu.Find("Load1")!;
        var x = (int)Math.Round(menu.WindowX + (load.X + load.W / 2) * ratio);
        var y = (int)Math.Round(menu.WindowY + (load.Y + load.H / 2) * ratio);
        game.Xdotool("mousemove", $"{x}", $"{y}", "mousedown", "1", "sleep", "0.08", "mouseup", "1");
        game.WaitFor(z => z.Screen == 3, "level 1, opened by a click at its button's points");
    }

    /// The level menu in a window of w x h pixels, which the game reports as width x height.
    private static GreyImage LevelMenu(GameProcess game, int w, int h, int width, int height, out Snapshot menu)
    {
        game.WaitFor(x => x.Screen == 2 && x.Find("Load1") is { Interactable: true }, "the level menu");
        game.MoveWindow(40, 20);
        game.Resize(w, h);
        game.WaitFor(x => x.Width == width && x.Height == height && x.WindowX == 40 && x.WindowY == 20, $"the window at {w}x{h}");
        // Drawn frame after frame for a second after a resize: take the picture after that.
        Thread.Sleep(1500);
        menu = game.WaitFor(x => x.Find("Load1") is { Interactable: true }, "the level menu");
        var shot = GreyImage.Capture(TestDisplay.Display!, game.WindowId(), w, h);
        Assert.Equal((w, h), (shot.Width, shot.Height));
        return shot;
    }
}
