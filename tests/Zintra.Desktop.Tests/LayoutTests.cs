using Zintra.Desktop.Rendering;
using Zintra.Platform.Ui;

namespace Zintra.Desktop.Tests;

public sealed class TextLayoutTests
{
    // A monospaced stand-in: every character 10 px wide, so tab stops fall every 80 px.
    private static float Mono(string s) => s.Length * 10;

    public static TheoryData<string, float[]> TabbedLines => new()
    {
        { "  12\tOX", [0, 80] },          // level 1 history line
        { "  1234\t OX", [0, 80] },       // level 3: the marks sit one column further
        { "  12345678\tO", [0, 160] },    // past a stop, the next stop
        { "\t5\t\t\tO", [80, 320] },      // the practice level's columns
    };

    [Theory]
    [MemberData(nameof(TabbedLines))]
    public void Tabs_move_to_the_next_stop_of_eight_columns(string line, float[] runStarts)
    {
        var laid = TextLayout.Lay(line, Mono, 1000, wrap: true);
        Assert.Single(laid);
        Assert.Equal(runStarts, laid[0].Runs.Select(r => r.X).ToArray());
        Assert.Equal(line.Replace("\t", ""), string.Concat(laid[0].Runs.Select(r => r.Text)));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_keeps_an_indent_and_splits_words_wider_than_the_box()
    {
        var laid = TextLayout.Lay(" 1) digits must differ\nabcdefghijkl", Mono, 100, wrap: true);
        var texts = laid.Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToArray();
        Assert.Equal([" 1) digits", "must", "differ", "abcdefghij", "kl"], texts);
        Assert.All(laid, l => Assert.True(l.Width <= 100));
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_whole()
    {
        var laid = TextLayout.Lay("a long line of text", Mono, 50, wrap: false);
        Assert.Equal("a long line of text", Assert.Single(laid).Runs[0].Text);
    }

    [Theory]
    [InlineData(Align.End, "l7,l8,l9")]
    [InlineData(Align.Start, "l0,l1,l2")]
    [InlineData(Align.Center, "l0,l1,l2")]
    public void Text_taller_than_its_box_keeps_the_lines_at_its_anchor(Align vertical, string kept)
    {
        var history = string.Join("\n", Enumerable.Range(0, 10).Select(i => $"l{i}"));
        var laid = TextLayout.Lay(history, Mono, 500, wrap: false);
        var fitted = TextLayout.Fit(laid, lineHeight: 20, maxHeight: 65, vertical);
        Assert.Equal(kept, string.Join(",", fitted.Select(l => l.Runs[0].Text)));
    }

    [Fact]
    public void A_final_line_break_ends_the_last_line_so_the_newest_move_sits_at_the_bottom()
    {
        var laid = TextLayout.Lay("  12\tOX\n  34\tX\n", Mono, 500, wrap: false);
        Assert.Equal(2, laid.Count);
        Assert.Equal("X", TextLayout.Fit(laid, 20, 20, Align.End)[0].Runs[1].Text);
        Assert.Equal(2, TextLayout.Lay("a\n\n", Mono, 500, wrap: false).Count);
    }

    [Fact]
    public void A_box_lower_than_one_line_still_shows_one()
    {
        var laid = TextLayout.Lay("a\nb", Mono, 500, wrap: false);
        Assert.Single(TextLayout.Fit(laid, 20, 5, Align.Start));
    }
}

public sealed class ViewportTests
{
    public static TheoryData<int, int, float, float, float> Windows => new()
    {
        { 540, 960, 1, 0, 0 },        // exactly the design
        { 1080, 960, 1, 270, 0 },     // wide: bars left and right
        { 540, 1920, 1, 0, 480 },     // tall: bars above and below
        { 180, 320, 1 / 3f, 0, 0 },   // the minimum window
        { 200, 900, 200 / 540f, 0, (900 - 960 * 200 / 540f) / 2 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_canvas_is_scaled_uniformly_and_centred(int w, int h, float scale, float ox, float oy)
    {
        var vp = Viewport.Fit(w, h);
        Assert.Equal(scale, vp.Scale, 4);
        Assert.Equal(ox, vp.OffsetX, 2);
        Assert.Equal(oy, vp.OffsetY, 2);
    }

    [Fact]
    public void Window_points_map_back_to_design_units_and_the_bars_map_to_nothing()
    {
        var vp = Viewport.Fit(1080, 960);
        var onButton = vp.ToWindow(new Rect(32, 760, 476, 80));
        var back = vp.ToDesign(onButton.X + onButton.W / 2, onButton.Y + onButton.H / 2);
        Assert.Equal((270f, 800f), back!.Value);
        Assert.Null(vp.ToDesign(100, 500));
        Assert.Null(vp.ToDesign(1000, 500));
    }
}
