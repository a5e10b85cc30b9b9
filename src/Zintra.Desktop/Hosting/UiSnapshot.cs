using System.Text.Json;
using Zintra.Desktop.Rendering;
using Zintra.Platform;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Desktop.Hosting;

/// The live UI tree as JSON, for smoke tests and scripts: the screen, the focused element and
/// every visible element with its rectangle in window points (pixels but on a high-density Mac
/// window, `pixelRatio` framebuffer pixels a point). Masked fields show their mask.
public static class UiSnapshot
{
    public static byte[] Build(GameLoop loop, Viewport vp, (int X, int Y) windowPosition)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("screen", loop.CurrentScreen);
            w.WriteString("focused", loop.Input.Focused?.Name ?? "");
            w.WriteNumber("frame", loop.FrameNumber);
            w.WriteStartObject("window");
            w.WriteNumber("x", windowPosition.X);
            w.WriteNumber("y", windowPosition.Y);
            w.WriteNumber("width", (int)MathF.Round(vp.WindowWidth / vp.PixelRatio));
            w.WriteNumber("height", (int)MathF.Round(vp.WindowHeight / vp.PixelRatio));
            w.WriteNumber("scale", Math.Round(vp.Scale, 4));
            w.WriteNumber("pixelRatio", Math.Round(vp.PixelRatio, 4));
            w.WriteEndObject();
            w.WriteStartArray("elements");
            foreach (var e in loop.InDrawingOrder())
                if (e.Visible && !IsBareCaption(e)) Write(w, loop, vp, e);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// Replaced whole, so a reader sees the old snapshot or the new one; not flushed to disk:
    /// it is read back at once and worth nothing after a crash, and a flush on every UI change
    /// would stall the frame loop that writes it.
    public static void Write(string path, GameLoop loop, Viewport vp, (int X, int Y) windowPosition) =>
        AtomicFile.Write(path, Build(loop, vp, windowPosition), durable: false);

    /// A button's own unnamed caption says nothing the button's entry does not.
    private static bool IsBareCaption(Element e) => e is Label { Name: "" } l && l.Parent is Button b && b.Caption == l;

    /// The text as the player reads it, in the language of the run; what the player typed as typed.
    public static string TextOf(Element e, Translation texts) => e switch
    {
        Label l => texts.Show(l),
        Button b => texts.Show(b.Caption),
        InputField f => f.Shown,
        Switch s => texts.Show(s.Caption),
        Slider s => texts.Show(s.Caption),
        Wheel wh => wh.Display.Text,
        _ => "",
    };

    private static void Write(Utf8JsonWriter w, GameLoop loop, Viewport vp, Element e)
    {
        w.WriteStartObject();
        w.WriteString("name", e.Name);
        w.WriteString("kind", e.Kind);
        w.WriteString("text", TextOf(e, loop.Texts));
        w.WriteBoolean("interactable", e is Button or InputField or Switch or Wheel or Slider && loop.Input.IsReachable(e));
        switch (e)
        {
            case Button { Picture.Length: > 0 } b: w.WriteString("picture", loop.Texts.Picture(b.Picture)); break;
            case Picture p: w.WriteString("picture", loop.Texts.Picture(p.Image)); break;
            case Switch s: w.WriteBoolean("on", s.IsOn); break;
            case Slider s: w.WriteNumber("value", s.Value); break;
            case InputField f: w.WriteBoolean("masked", f.Masked); break;
            case BarChart chart:
                w.WriteStartArray("bars");
                foreach (var bar in chart.Bars)
                {
                    w.WriteStartObject();
                    w.WriteString("label", bar.Label);
                    w.WriteNumber("value", bar.Value);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteNumber("highlight", chart.Highlight);
                break;
            case LineChart line:
                w.WriteStartArray("points");
                foreach (var point in line.Points) w.WriteNumberValue(point);
                w.WriteEndArray();
                break;
            case Label l when l.Parent is not (Button or Wheel):
                if (l.Scroll.Overflows && l.Overflow == Overflow.Scroll)
                {
                    w.WriteStartObject("scroll");
                    w.WriteNumber("first", l.Scroll.First);
                    w.WriteNumber("visible", l.Scroll.Visible);
                    w.WriteNumber("total", l.Scroll.Total);
                    w.WriteEndObject();
                }
                if (l.MarkedLine >= 0) w.WriteNumber("marked", l.MarkedLine);
                break;
        }
        var r = vp.ToPoints(e.AbsoluteRect);
        w.WriteStartObject("rect");
        w.WriteNumber("x", Math.Round(r.X, 1));
        w.WriteNumber("y", Math.Round(r.Y, 1));
        w.WriteNumber("w", Math.Round(r.W, 1));
        w.WriteNumber("h", Math.Round(r.H, 1));
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
