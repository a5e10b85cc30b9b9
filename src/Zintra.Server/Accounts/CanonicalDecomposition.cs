using System.Globalization;
using System.Text;

namespace Zintra.Server.Accounts;

/// <summary>
/// Canonical decomposition (Unicode NFD): two texts are canonically equivalent, such as the two spellings of "é",
/// exactly when their decompositions are equal. The server runs with invariant globalization, where
/// string.Normalize returns its input unchanged, so the decompositions and combining classes are carried here.
/// </summary>
internal static partial class CanonicalDecomposition
{
    private const int HangulBase = 0xAC00, HangulCount = 11172, LeadBase = 0x1100, VowelBase = 0x1161, TrailBase = 0x11A7;
    private const int VowelCount = 21, TrailCount = 28;

    private static readonly Lazy<Dictionary<int, int[]>> Table = new(() =>
    {
        var table = new Dictionary<int, int[]>(2100);
        foreach (var entry in Decompositions.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (from, to) = Pair(entry);
            table[Hex(from)] = to.Split(',').Select(Hex).ToArray();
        }
        return table;
    });

    private static readonly Lazy<Dictionary<int, byte>> Classes = new(() =>
    {
        var classes = new Dictionary<int, byte>(1000);
        foreach (var entry in CombiningClasses.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (range, value) = Pair(entry);
            var dash = range.IndexOf('-');
            var (first, last) = dash < 0 ? (Hex(range), Hex(range)) : (Hex(range[..dash]), Hex(range[(dash + 1)..]));
            for (var cp = first; cp <= last; cp++)
                classes[cp] = byte.Parse(value, CultureInfo.InvariantCulture);
        }
        return classes;
    });

    /// <summary>The canonical decomposition of <paramref name="text"/>, its combining marks in canonical order.</summary>
    public static string Decompose(string text)
    {
        var points = new List<int>(text.Length + 4);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp - HangulBase is >= 0 and < HangulCount)
            {
                var index = cp - HangulBase;
                points.Add(LeadBase + index / (VowelCount * TrailCount));
                points.Add(VowelBase + index % (VowelCount * TrailCount) / TrailCount);
                if (index % TrailCount != 0)
                    points.Add(TrailBase + index % TrailCount);
            }
            else if (Table.Value.TryGetValue(cp, out var parts))
            {
                points.AddRange(parts);
            }
            else
            {
                points.Add(cp);
            }
        }

        // Canonical ordering: a run of marks is sorted by combining class, keeping the order of equal classes.
        for (var i = 1; i < points.Count; i++)
        {
            var mark = CombiningClass(points[i]);
            if (mark == 0)
                continue;
            for (var j = i; j > 0 && CombiningClass(points[j - 1]) > mark; j--)
                (points[j - 1], points[j]) = (points[j], points[j - 1]);
        }

        var result = new StringBuilder(points.Count);
        foreach (var cp in points)
            result.Append(char.ConvertFromUtf32(cp));
        return result.ToString();
    }

    public static int CombiningClass(int cp) => Classes.Value.GetValueOrDefault(cp);

    private static (string, string) Pair(string entry)
    {
        var colon = entry.IndexOf(':');
        return (entry[..colon], entry[(colon + 1)..]);
    }

    private static int Hex(string text) => int.Parse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
