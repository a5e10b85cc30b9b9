namespace Zintra.Platform.Ui;

/// One palette, one button style, one panel style for every screen.
public static class Theme
{
    public static readonly Rgba Background = Rgba.Hex(0x14213D);
    public static readonly Rgba Surface = Rgba.Hex(0x1F3057);
    public static readonly Rgba SurfaceRaised = Rgba.Hex(0x2A3F6E);
    public static readonly Rgba Primary = Rgba.Hex(0xFCA311);
    public static readonly Rgba PrimaryPressed = Rgba.Hex(0xD98A05);
    public static readonly Rgba Secondary = Rgba.Hex(0x3A5A99);
    public static readonly Rgba OnPrimary = Rgba.Hex(0x14213D);
    public static readonly Rgba Text = Rgba.Hex(0xF2F4F8);
    public static readonly Rgba TextMuted = Rgba.Hex(0xA9B4CC);
    public static readonly Rgba Accent = Rgba.Hex(0x5BD1A5);
    public static readonly Rgba Error = Rgba.Hex(0xFF6B6B);
    public static readonly Rgba Focus = Rgba.Hex(0x7FB3FF);
    public static readonly Rgba Scrim = new(6, 10, 24, 190);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba Disabled = Rgba.Hex(0x56627D);

    public const float TitleSize = 44, HeadingSize = 30, BodySize = 22, SmallSize = 18, ButtonSize = 24;
    public const float Radius = 18;
    /// Distance between the baselines of two lines, as a share of the font size.
    public const float LineSpacing = 1.22f;
}
