using Raylib_cs;
using Zintra.Platform.Ui;

namespace Zintra.Desktop.Rendering;

/// Text widths from the shipped faces, measured once at a large size and scaled, so the engine
/// lays labels out the way they are drawn.
public sealed class FontMeasure(Fonts fonts) : ITextMeasure
{
    private const float Reference = 64;

    public float Width(string text, float size, bool mono, bool bold) =>
        Raylib.MeasureTextEx(fonts.Get(Fonts.FaceFor(mono, bold), Reference), text, Reference, 0).X * size / Reference;
}
