using Raylib_cs;

namespace Zintra.Desktop.Rendering;

public enum Face { Regular, Bold, Mono, MonoBold }

/// The shipped faces, rasterised at the pixel size each label needs at the current scale, so
/// text stays crisp in a small window and a large one alike.
public sealed class Fonts : IDisposable
{
    private static readonly string[] Files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSansMono.ttf", "DejaVuSansMono-Bold.ttf"];

    /// Latin-1 (Italian accents, the middle dot), and the typographic marks players' texts may hold.
    public static readonly int[] Codepoints =
    [
        .. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606,
    ];

    private const int MaxCached = 48;
    private readonly string folder;
    private readonly Dictionary<(Face, int), Font> cache = [];

    public Fonts(string folder)
    {
        this.folder = folder;
        foreach (var f in Files)
            if (!File.Exists(Path.Combine(folder, f))) throw new FileNotFoundException($"font missing: {f}", Path.Combine(folder, f));
    }

    public static Face FaceFor(bool mono, bool bold) => (mono, bold) switch
    {
        (true, true) => Face.MonoBold,
        (true, false) => Face.Mono,
        (false, true) => Face.Bold,
        _ => Face.Regular,
    };

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// A face rasterised at this pixel size (rounded; sizes below 6 px share one atlas).
    public Font Get(Face face, float pixelSize)
    {
        var px = Math.Clamp((int)MathF.Round(pixelSize), 6, 400);
        if (cache.TryGetValue((face, px), out var font)) return font;
        if (cache.Count >= MaxCached) Clear();
        font = Raylib.LoadFontEx(Path.Combine(folder, Files[(int)face]), px, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        cache[(face, px)] = font;
        return font;
    }

    private void Clear()
    {
        foreach (var f in cache.Values) Raylib.UnloadFont(f);
        cache.Clear();
    }

    public void Dispose() => Clear();
}
