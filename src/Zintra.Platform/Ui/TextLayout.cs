namespace Zintra.Platform.Ui;

/// A piece of one line, drawn from X (relative to the line start).
public readonly record struct TextRun(string Text, float X);

public sealed record TextLine(IReadOnlyList<TextRun> Runs, float Width);

/// Breaks a label's text into lines: explicit line breaks, tab stops, wrapping to a width,
/// and the lines that fit the height (the last ones when the text sits at the bottom, so a
/// growing history keeps showing its newest moves).
public static class TextLayout
{
    /// Tab stops every this many space advances, as terminals do, so history columns line up.
    public const int TabColumns = 8;

    public static IReadOnlyList<TextLine> Lay(string text, Func<string, float> measure, float maxWidth, bool wrap)
    {
        var lines = new List<TextLine>();
        var tabStop = Math.Max(1f, measure(" ") * TabColumns);
        var normalised = text.Replace("\r\n", "\n");
        // A final line break ends the last line; it does not start an empty one (histories end so).
        if (normalised.EndsWith('\n')) normalised = normalised[..^1];
        foreach (var raw in normalised.Split('\n'))
        {
            if (raw.Contains('\t')) lines.Add(WithTabs(raw, measure, tabStop));
            else if (wrap && maxWidth > 0) Wrap(raw, measure, maxWidth, lines);
            else lines.Add(Single(raw, measure));
        }
        return lines;
    }

    /// How many lines a box of this height shows; at least one, so a tight box still shows
    /// something. The last line may lose a little of its descent.
    public static int Rows(float lineHeight, float maxHeight) =>
        Math.Max(1, (int)Math.Floor((maxHeight + lineHeight * 0.25f) / lineHeight));

    /// The lines that fit the height.
    public static IReadOnlyList<TextLine> Fit(IReadOnlyList<TextLine> lines, float lineHeight, float maxHeight, Align vertical)
    {
        var room = Rows(lineHeight, maxHeight);
        if (lines.Count <= room) return lines;
        return vertical == Align.End ? lines.Skip(lines.Count - room).ToList() : lines.Take(room).ToList();
    }

    private static TextLine Single(string s, Func<string, float> measure) => new([new TextRun(s, 0)], s.Length == 0 ? 0 : measure(s));

    private static TextLine WithTabs(string s, Func<string, float> measure, float tabStop)
    {
        var runs = new List<TextRun>();
        float x = 0;
        var parts = s.Split('\t');
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0) x = (MathF.Floor(x / tabStop + 0.001f) + 1) * tabStop;
            if (parts[i].Length == 0) continue;
            runs.Add(new TextRun(parts[i], x));
            x += measure(parts[i]);
        }
        return new TextLine(runs, x);
    }

    private static void Wrap(string s, Func<string, float> measure, float maxWidth, List<TextLine> lines)
    {
        if (measure(s) <= maxWidth) { lines.Add(Single(s, measure)); return; }

        // Keep leading blanks (list items indent with them); break at spaces after that.
        var indent = s.Length - s.TrimStart(' ').Length;
        var words = s[indent..].Split(' ');
        var current = s[..indent];
        foreach (var word in words)
        {
            var candidate = current.Length == 0 || current.Trim().Length == 0 ? current + word : current + " " + word;
            if (measure(candidate) <= maxWidth) { current = candidate; continue; }
            if (current.Trim().Length > 0) lines.Add(Single(current, measure));
            current = word;
            // A word wider than the box is broken between characters.
            while (current.Length > 1 && measure(current) > maxWidth)
            {
                var n = current.Length - 1;
                while (n > 1 && measure(current[..n]) > maxWidth) n--;
                lines.Add(Single(current[..n], measure));
                current = current[n..];
            }
        }
        lines.Add(Single(current, measure));
    }
}
