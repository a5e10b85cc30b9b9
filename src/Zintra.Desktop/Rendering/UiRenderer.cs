using System.Numerics;
using Raylib_cs;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Desktop.Rendering;

/// What the pointer is doing, for hover and pressed looks.
public readonly record struct PointerState(Element? Hovered, Element? Pressed);

/// Draws the UI tree of a game loop in one palette and one style for every screen.
public sealed class UiRenderer(Fonts fonts)
{
    public static readonly Rgba LetterBox = Rgba.Hex(0x0B1326);
    private static readonly Rgba Shadow = new(0, 0, 0, 70);

    private Viewport vp;
    private GameLoop loop = null!;
    private PointerState pointer;
    private float fade = 1;
    private Panel? dimming;
    private IReadOnlyList<Canvas> under = [];

    public void Draw(GameLoop gameLoop, Viewport viewport, PointerState state)
    {
        loop = gameLoop;
        vp = viewport;
        pointer = state;
        fade = 1;
        Raylib.ClearBackground(C(LetterBox));
        var frame = vp.ToWindow(new Rect(0, 0, Canvas.Width, Canvas.Height));
        PixelRatio.BeginScissor((int)MathF.Floor(frame.X), (int)MathF.Floor(frame.Y), (int)MathF.Ceiling(frame.W) + 1, (int)MathF.Ceiling(frame.H) + 1);
        dimming = loop.DimmingPanel;
        under = loop.OverlaysUnder(dimming);
        if (loop.Canvas is { } canvas) DrawElement(canvas);
        foreach (var overlay in loop.Overlays.Except(under)) DrawElement(overlay);
        Raylib.EndScissorMode();
    }

    private void DrawElement(Element e)
    {
        if (!e.Active) return;
        if (e == dimming) foreach (var o in under) DrawElement(o);
        switch (e)
        {
            case Canvas c:
                Fill(c.AbsoluteRect, 0, c.Background);
                break;
            case Panel p:
                DrawPanel(p);
                break;
            case Button b:
                DrawButton(b);
                return;
            case Wheel w:
                DrawWheel(w);
                break;
            case InputField f:
                DrawInput(f);
                break;
            case Switch s:
                DrawSwitch(s);
                break;
            case Slider sl:
                DrawSlider(sl);
                break;
            case Label l:
                DrawLabel(l, l.AbsoluteRect);
                break;
            case BarChart chart:
                DrawChart(chart);
                break;
            case LineChart line:
                DrawLine(line);
                break;
            case Picture pic:
                var pr = vp.ToWindow(pic.AbsoluteRect);
                Icons.Draw(loop.Texts.Picture(pic.Image), pr.X + pr.W / 2, pr.Y + pr.H / 2, MathF.Min(pr.W, pr.H), C(pic.Tint));
                break;
        }
        foreach (var child in e.Children) DrawElement(child);
    }

    // --- panels ----------------------------------------------------------------------------

    private void DrawPanel(Panel p)
    {
        var r = p.AbsoluteRect;
        if (p.Modal && p.Dims) Fill(new Rect(0, 0, Canvas.Width, Canvas.Height), 0, Theme.Scrim);
        if (p.Fill.A == 0 && p.Border.A == 0) return;
        // Cards that float over a scrim get a soft shadow, so the layer reads as raised.
        if (p.Parent is Panel { Modal: true } && p.Fill.A == 255)
        {
            Fill(r.Offset(0, 10), p.CornerRadius, new Rgba(0, 0, 0, 60));
            Fill(r.Offset(0, 4), p.CornerRadius, new Rgba(0, 0, 0, 60));
        }
        if (p.Border.A > 0) Bordered(r, p.CornerRadius, p.Fill, p.Border, 2);
        else Fill(r, p.CornerRadius, p.Fill);
    }

    // --- buttons ---------------------------------------------------------------------------

    private (Rgba Fill, Rgba Border) ButtonColours(Button b, bool hover, bool down)
    {
        if (!b.Interactable)
            return b.Style == ButtonStyle.Ghost ? (Theme.Transparent, Theme.Disabled) : (Mix(Theme.Surface, Theme.Disabled, 0.35f), Theme.Transparent);
        return b.Style switch
        {
            ButtonStyle.Primary => (down ? Theme.PrimaryPressed : hover ? Lighten(Theme.Primary, 0.12f) : Theme.Primary, Theme.Transparent),
            ButtonStyle.Secondary => (down ? Mix(Theme.Secondary, Theme.Surface, 0.45f) : hover ? Lighten(Theme.Secondary, 0.12f) : Theme.Secondary, Theme.Transparent),
            ButtonStyle.Ghost => (down ? new Rgba(255, 255, 255, 40) : hover ? new Rgba(255, 255, 255, 20) : Theme.Transparent, hover ? Theme.Focus : Theme.Secondary),
            ButtonStyle.Arrow => (down ? Theme.Primary : hover ? Theme.Secondary : Theme.SurfaceRaised, Theme.Transparent),
            _ => (Theme.Secondary, Theme.Transparent),
        };
    }

    private void DrawButton(Button b)
    {
        var r = b.AbsoluteRect;
        var hover = pointer.Hovered == b && b.Interactable;
        var down = pointer.Pressed == b && b.Interactable;
        var radius = MathF.Min(Theme.Radius * 0.8f, r.H / 2);
        var (fill, border) = ButtonColours(b, hover, down);

        if (b.Interactable && !down && b.Style is ButtonStyle.Primary or ButtonStyle.Secondary)
            Fill(r.Offset(0, 3), radius, Shadow);
        var face = down ? r.Offset(0, 2) : r;
        if (border.A > 0) Outline(face, radius, border, 2, fill);
        else Fill(face, radius, fill);

        var previousFade = fade;
        if (!b.Interactable) fade *= 0.55f;

        var caption = b.Caption;
        // Arrows carry only a picture; it reads light on the dark key and dark on the lit one.
        var captionColour = b.Style == ButtonStyle.Arrow ? (down ? Theme.OnPrimary : Theme.Text) : caption.Color;
        var picture = loop.Texts.Picture(b.Picture);
        var known = picture.Length > 0 && Icons.Known.Contains(picture);
        var w = vp.ToWindow(face);
        if (caption.Active && caption.Text.Length > 0)
        {
            if (known)
            {
                // Picture to the left of the caption, the pair centred together.
                var px = vp.Size(caption.FontSize);
                var text = fonts.Drawable(FaceOf(caption), loop.Texts.Show(caption));
                var textW = Raylib.MeasureTextEx(fonts.Get(FaceOf(caption), px, text), text, px, 0).X;
                var icon = px * 0.95f;
                var gap = px * 0.45f;
                var start = w.X + (w.W - (icon + gap + textW)) / 2;
                Icons.Draw(picture, start + icon / 2, w.Y + w.H / 2, icon, C(captionColour));
                var shifted = face with { X = face.X + (icon + gap) / 2 / vp.Scale };
                DrawLabel(caption, shifted, captionColour);
            }
            else DrawLabel(caption, face, captionColour);
        }
        else if (known)
        {
            Icons.Draw(picture, w.X + w.W / 2, w.Y + w.H / 2, MathF.Min(w.W, w.H) * (b.Style == ButtonStyle.Arrow ? 0.72f : 0.55f), C(captionColour));
        }

        foreach (var child in b.Children)
        {
            if (child == caption) continue;
            if (down) DrawShifted(child, 2);
            else DrawElement(child);
        }
        fade = previousFade;
        if (loop.Input.Focused == b) FocusRing(r, radius);
    }

    /// The keyboard focus: a ring just outside the control, in the focus colour.
    private void FocusRing(Rect r, float radius)
    {
        var ring = new Rect(r.X - 5, r.Y - 5, r.W + 10, r.H + 10);
        Outline(ring, radius + 5, Theme.Focus, 3, Theme.Transparent);
    }

    private void DrawShifted(Element e, float dy)
    {
        if (e is Label l && l.Active) { DrawLabel(l, l.AbsoluteRect.Offset(0, dy)); return; }
        DrawElement(e);
    }

    // --- wheels, fields, switches ---------------------------------------------------------

    private void DrawWheel(Wheel w)
    {
        var r = w.AbsoluteRect;
        Fill(r, Theme.Radius * 0.8f, Theme.Surface);
        var d = w.Display.AbsoluteRect;
        Fill(new Rect(d.X + 6, d.Y + 4, d.W - 12, d.H - 8), 10, Theme.Background);
        if (loop.Input.Focused == w) FocusRing(r, Theme.Radius * 0.8f);
    }

    private void DrawInput(InputField f)
    {
        var r = f.AbsoluteRect;
        var focused = loop.Input.Focused == f;
        var hover = pointer.Hovered == f;
        Bordered(r, 12, Theme.Background, focused ? Theme.Focus : hover ? Theme.Secondary : Theme.SurfaceRaised, focused ? 3 : 2);

        const float pad = 16;
        var inner = new Rect(r.X + pad, r.Y, r.W - 2 * pad, r.H);
        var px = vp.Size(Theme.BodySize);
        var shown = fonts.Drawable(Face.Regular, f.Shown);
        var colour = Theme.Text;
        if (shown.Length == 0 && !focused) { shown = fonts.Drawable(Face.Regular, loop.Texts.Show(f.Placeholder)); colour = Theme.TextMuted; }
        var font = fonts.Get(Face.Regular, px, shown);
        // Long content scrolls: the end, where the caret is, stays in view.
        var room = vp.Size(inner.W) - px * 0.3f;
        while (shown.Length > 1 && Raylib.MeasureTextEx(font, shown, px, 0).X > room) shown = shown[1..];
        var box = vp.ToWindow(inner);
        var y = MathF.Round(box.Y + (box.H - px) / 2);
        if (shown.Length > 0) Raylib.DrawTextEx(font, shown, new Vector2(MathF.Round(box.X), y), px, 0, C(colour));
        if (focused)
        {
            var tw = f.Shown.Length == 0 ? 0 : Raylib.MeasureTextEx(font, shown, px, 0).X;
            var cx = MathF.Round(box.X + tw + px * 0.08f);
            Raylib.DrawRectangleRec(new Rectangle(cx, y + px * 0.08f, MathF.Max(2, vp.Size(2.5f)), px * 0.86f), C(Theme.Focus));
        }
    }

    private void DrawSwitch(Switch s)
    {
        var r = s.AbsoluteRect;
        var h = MathF.Min(r.H, 36);
        var track = new Rect(r.X, r.Y + (r.H - h) / 2, h * 1.8f, h);
        var hover = pointer.Hovered == s;
        var on = s.IsOn;
        var trackColour = !s.Interactable ? Theme.Disabled : on ? Theme.Accent : hover ? Theme.Secondary : Theme.SurfaceRaised;
        Fill(track, h / 2, trackColour);
        var knobR = h / 2 - 4;
        var knobX = on ? track.X + track.W - h / 2 : track.X + h / 2;
        Raylib.DrawCircleV(new Vector2(vp.X(knobX), vp.Y(track.Y + h / 2)), vp.Size(knobR), C(Theme.Text));
        if (s.Caption.Length > 0)
        {
            var label = new Label("", s.Caption) { FontSize = Theme.SmallSize, HAlign = Align.Start, Color = Theme.Text };
            DrawLabel(label, new Rect(track.X + track.W + 14, r.Y, r.W - track.W - 14, r.H));
        }
        if (loop.Input.Focused == s) FocusRing(r, 12);
    }

    /// The caption on the left and the value on the right above a track filled up to the knob.
    private void DrawSlider(Slider s)
    {
        var r = s.AbsoluteRect;
        var t = s.Track.Offset(r.X - s.Rect.X, r.Y - s.Rect.Y);
        var hover = pointer.Hovered == s;
        var text = new Rect(r.X + 12, r.Y, r.W - 24, t.Y - r.Y - 6);
        DrawLabel(new Label("", s.Caption) { FontSize = Theme.SmallSize, HAlign = Align.Start, Color = Theme.Text }, text);
        DrawLabel(new Label("", $"{s.Value} %") { FontSize = Theme.SmallSize, HAlign = Align.End, Color = Theme.TextMuted, Bold = true }, text);
        Fill(t, t.H / 2, hover ? Theme.Secondary : Theme.SurfaceRaised);
        var filled = t with { W = MathF.Max(t.H, t.W * s.Value / 100f) };
        Fill(filled, t.H / 2, s.Interactable ? Theme.Accent : Theme.Disabled);
        Raylib.DrawCircleV(new Vector2(vp.X(t.X + t.W * s.Value / 100f), vp.Y(t.Y + t.H / 2)), vp.Size(t.H * 0.95f), C(Theme.Text));
        if (loop.Input.Focused == s) FocusRing(r, 12);
    }

    // --- charts ----------------------------------------------------------------------------

    /// One row a bar: its label right-aligned in a column of its own, the bar as long as its share
    /// of the largest value, and the value at the bar's end (inside when it fits). Rows are as
    /// tall as the chart allows, up to a comfortable thickness, from the top.
    private void DrawChart(BarChart chart)
    {
        var bars = chart.Bars;
        if (bars.Count == 0) return;
        var r = chart.AbsoluteRect;
        var size = chart.FontSize;
        var row = MathF.Min(r.H / bars.Count, size * 2.4f);
        var labelW = size * 2.2f;
        var gap = MathF.Max(2, row * 0.14f);
        var track = r.W - labelW - size * 0.5f;
        var max = Math.Max(1, bars.Max(b => b.Value));
        var valueW = size * 0.62f * max.ToString(System.Globalization.CultureInfo.InvariantCulture).Length + size * 0.8f;
        for (var i = 0; i < bars.Count; i++)
        {
            var y = r.Y + i * row;
            var lit = i == chart.Highlight;
            DrawLabel(new Label("", bars[i].Label) { FontSize = size, HAlign = Align.End, Color = lit ? Theme.Primary : Theme.TextMuted, Bold = lit },
                new Rect(r.X, y, labelW, row));
            var x = r.X + labelW + size * 0.5f;
            // Even an empty row shows a stub, so its value has a bar to sit on.
            var w = MathF.Max(valueW, track * bars[i].Value / max);
            Fill(new Rect(x, y + gap / 2, w, row - gap), MathF.Min(6, (row - gap) / 2), lit ? Theme.Primary : Theme.Secondary);
            var value = bars[i].Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            DrawLabel(new Label("", value) { FontSize = size, HAlign = Align.End, Bold = true, Color = lit ? Theme.OnPrimary : Theme.Text },
                new Rect(x, y, w - size * 0.4f, row));
        }
    }

    /// The values from left to right, scaled between the lowest and the highest (written at the
    /// left, beside the line's top and bottom), over faint lines at both; the last point is a dot.
    /// One value is a dot alone.
    private void DrawLine(LineChart chart)
    {
        var points = chart.Points;
        if (points.Count == 0) return;
        var r = chart.AbsoluteRect;
        var size = chart.FontSize;
        var (low, high) = (points.Min(), points.Max());
        var labelW = size * 0.62f * Math.Max(Digits(low), Digits(high)) + size * 0.6f;
        var plot = new Rect(r.X + labelW, r.Y + size * 0.7f, r.W - labelW - size * 0.5f, r.H - size * 1.4f);
        // A flat line runs through the middle.
        float YOf(int value) => plot.Y + (high == low ? plot.H / 2 : plot.H * (high - value) / (high - low));
        Vector2 At(int i, int value) => new(vp.X(plot.X + (points.Count == 1 ? plot.W / 2 : plot.W * i / (points.Count - 1))), vp.Y(YOf(value)));
        foreach (var (value, y) in new[] { (high, YOf(high)), (low, YOf(low)) })
        {
            Fill(new Rect(plot.X, y - 0.5f, plot.W, 1), 0, new Rgba(Theme.Text.R, Theme.Text.G, Theme.Text.B, 40));
            DrawLabel(new Label("", value.ToString(System.Globalization.CultureInfo.InvariantCulture)) { FontSize = size, HAlign = Align.End, Color = Theme.TextMuted },
                new Rect(r.X, y - size * 0.7f, labelW - size * 0.4f, size * 1.4f));
            if (high == low) break;
        }
        var width = MathF.Max(1.5f, vp.Size(3));
        for (var i = 1; i < points.Count; i++)
            Raylib.DrawLineEx(At(i - 1, points[i - 1]), At(i, points[i]), width, C(Theme.Secondary));
        Raylib.DrawCircleV(At(points.Count - 1, points[^1]), vp.Size(6), C(Theme.Primary));

        static int Digits(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
    }

    // --- text ------------------------------------------------------------------------------

    private static Face FaceOf(Label l) => Fonts.FaceFor(l.Monospaced, l.Bold);

    private void DrawLabel(Label l, Rect designRect, Rgba? colour = null)
    {
        var text = fonts.Drawable(FaceOf(l), loop.Texts.Show(l));
        if (text.Length == 0) return;
        var px = vp.Size(l.FontSize);
        if (px < 1) return;
        var font = fonts.Get(FaceOf(l), px, text);
        var r = vp.ToWindow(designRect);
        float Measure(string s) => Raylib.MeasureTextEx(font, s, px, 0).X;
        var lines = TextLayout.Lay(text, Measure, r.W, l.Wrap);
        var lineH = px * Theme.LineSpacing;
        var scroll = l.Scroll;
        var first = 0;
        if (l.Overflow == Overflow.Ellipsis) lines = Elide(lines, l, Measure, r, lineH);
        else if (scroll.Overflows && l.Parent is not (Button or Wheel))
        {
            // The lines the engine keeps in view; the box then holds exactly them.
            first = Math.Clamp(scroll.First, 0, Math.Max(0, lines.Count - scroll.Visible));
            lines = lines.Skip(first).Take(scroll.Visible).ToList();
            ScrollBar(l, designRect);
        }
        else lines = TextLayout.Fit(lines, lineH, r.H, l.VAlign);
        var blockH = (lines.Count - 1) * lineH + px;
        // Scrolled lines sit from the top of the box, where a drag and the bar expect them.
        var y = first > 0 || (scroll.Overflows && l.Overflow == Overflow.Scroll) ? r.Y : l.VAlign switch
        {
            Align.Start => r.Y,
            Align.End => r.Y + r.H - blockH,
            _ => r.Y + (r.H - blockH) / 2,
        };
        var c = C(colour ?? l.Color);
        if (l.MarkedLine >= first && l.MarkedLine < first + lines.Count)
        {
            // The marked line: a tinted band with a bar at its start, the text left as it is.
            var band = new Rect(designRect.X - 10, (y - r.Y) / vp.Scale + designRect.Y - l.FontSize * 0.12f + (l.MarkedLine - first) * l.LineHeight,
                designRect.W + 20, l.LineHeight);
            Fill(band, 6, new Rgba(Theme.Primary.R, Theme.Primary.G, Theme.Primary.B, 56));
            Fill(band with { W = 5 }, 0, Theme.Primary);
        }
        foreach (var line in lines)
        {
            var x = l.HAlign switch
            {
                Align.Start => r.X,
                Align.End => r.X + r.W - line.Width,
                _ => r.X + (r.W - line.Width) / 2,
            };
            foreach (var run in line.Runs)
            {
                var at = new Vector2(MathF.Round(x + run.X), MathF.Round(y));
                var marks = run.Text.TrimStart(' ');
                if (l.Marks && run.X > 0 && IsMarks(marks))
                {
                    // The blanks some levels put after the tab keep their mono width.
                    var lead = run.Text.Length == marks.Length ? 0 : Measure(run.Text[..^marks.Length]);
                    Raylib.DrawTextEx(fonts.Get(Face.Bold, px, marks), marks, at with { X = MathF.Round(at.X + lead) }, px, 0, c);
                }
                else Raylib.DrawTextEx(font, run.Text, at, px, 0, c);
            }
            y += lineH;
        }
    }

    private static bool IsMarks(string text) => text.Length > 0 && text.All(ch => ch is 'O' or 'X');

    /// The lines that fit, the last one ending in an ellipsis when anything was left out.
    private static IReadOnlyList<TextLine> Elide(IReadOnlyList<TextLine> lines, Label l, Func<string, float> measure, Rect box, float lineH)
    {
        var kept = TextLayout.Fit(lines, lineH, box.H, Align.Start).ToList();
        var cut = kept.Count < lines.Count;
        for (var i = 0; i < kept.Count; i++)
        {
            if (!(cut && i == kept.Count - 1) && kept[i].Width <= box.W + 0.5f) continue;
            var text = string.Concat(kept[i].Runs.Select(run => run.Text));
            while (text.Length > 0 && measure(text + "…") > box.W) text = text[..^1];
            kept[i] = new TextLine([new TextRun(text + "…", 0)], measure(text + "…"));
        }
        return kept;
    }

    /// A thin bar beside a text taller than its box: where the lines in view lie in the whole.
    private void ScrollBar(Label l, Rect box)
    {
        var s = l.Scroll;
        var track = new Rect(box.X + box.W + 6, box.Y, 4, box.H);
        Fill(track, 2, new Rgba(Theme.Text.R, Theme.Text.G, Theme.Text.B, 28));
        var h = MathF.Max(18, box.H * s.Visible / s.Total);
        var y = box.Y + (box.H - h) * s.First / Math.Max(1, s.Total - s.Visible);
        Fill(track with { Y = y, H = h }, 2, Theme.TextMuted);
    }

    // --- shapes ----------------------------------------------------------------------------

    private void Fill(Rect design, float radius, Rgba colour)
    {
        if (colour.A == 0) return;
        var r = vp.ToWindow(design);
        var rect = new Rectangle(r.X, r.Y, r.W, r.H);
        var rad = vp.Size(radius);
        if (rad < 0.5f) Raylib.DrawRectangleRec(rect, C(colour));
        else Raylib.DrawRectangleRounded(rect, Math.Clamp(2 * rad / MathF.Min(r.W, r.H), 0, 1), 0, C(colour));
    }

    /// A filled shape with a border of the given width inside its edge.
    private void Bordered(Rect r, float radius, Rgba fill, Rgba border, float width)
    {
        Fill(r, radius, border);
        var inset = new Rect(r.X + width, r.Y + width, r.W - 2 * width, r.H - 2 * width);
        Fill(inset, MathF.Max(0, radius - width), fill.A == 0 ? Theme.Background : fill);
    }

    /// A border line over what is already drawn, for shapes whose inside stays see-through.
    private void Outline(Rect r, float radius, Rgba border, float width, Rgba fill)
    {
        Fill(r, radius, fill);
        var w = vp.ToWindow(new Rect(r.X + width / 2, r.Y + width / 2, r.W - width, r.H - width));
        var rad = vp.Size(MathF.Max(0, radius - width / 2));
        var roundness = Math.Clamp(2 * rad / MathF.Min(w.W, w.H), 0, 1);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(w.X, w.Y, w.W, w.H), roundness, 0, MathF.Max(1, vp.Size(width)), C(border));
    }

    private Color C(Rgba c) => new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * fade), 0, 255));

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    private static Rgba Lighten(Rgba c, float t) => Mix(c, new Rgba(255, 255, 255, c.A), t);
}
