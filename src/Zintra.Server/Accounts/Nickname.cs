using System.Globalization;
using System.Text;
using Zintra.Server.Endpoints;

namespace Zintra.Server.Accounts;

/// <summary>
/// The sign-up rules (not empty, at most 10 UTF-16 units, no blank), and no control or ill-formed
/// character: a nickname is written into line- and blank-separated replies such as the leaderboard.
/// A new nickname must also be visible, unlike any other ignoring case and spelling, and not a word of the wire.
/// </summary>
internal static class Nickname
{
    public const int MaxLength = 10;

    // Answers the game compares whole bodies with: a player so named could pass for the answer.
    private static readonly string[] WireWords = [Key("Error"), Key("OK"), Key("Success")];

    /// <summary>A nickname a request may name: the rules of every account, old ones included.</summary>
    public static bool IsValid(string value) =>
        value.Length is > 0 and <= MaxLength && !value.Contains(' ') && RequestForm.IsPlainText(value);

    /// <summary>
    /// A new nickname shows every character it holds: no control, format or invisible character, nor a blank of
    /// any kind, which would let two names look the same.
    /// </summary>
    public static bool IsVisible(string value)
    {
        foreach (var rune in value.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || IsDefaultIgnorable(rune.Value) || rune.Value == 0x2800)
                return false;
        }
        return true;
    }

    /// <summary>Made only of digits (a player named "0" reads as "no opponent yet"), or a word of the wire, in any case.</summary>
    public static bool IsReserved(string value) =>
        value.EnumerateRunes().All(Rune.IsDigit) || WireWords.Contains(Key(value), StringComparer.Ordinal);

    /// <summary>
    /// What two nicknames share when they look alike: the canonical decomposition, case-folded. "é" and "e" with a
    /// combining acute, and "Fz1" and "fZ1", have one key.
    /// </summary>
    public static string Key(string value) =>
        CanonicalDecomposition.Decompose(CanonicalDecomposition.Decompose(value).ToUpperInvariant().ToLowerInvariant());

    // Default_Ignorable_Code_Point outside the categories refused above: drawn as nothing.
    private static bool IsDefaultIgnorable(int cp) =>
        cp is 0x034F or 0x115F or 0x1160 or (>= 0x17B4 and <= 0x17B5) or (>= 0x180B and <= 0x180F) or 0x3164
            or (>= 0x2060 and <= 0x206F) or (>= 0xFE00 and <= 0xFE0F) or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8)
            or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);
}
