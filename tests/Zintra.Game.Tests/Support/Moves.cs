using Zintra.Platform.Engine;
using Zintra.Platform.Hosting;

namespace Zintra.Game.Tests.Support;

public static class Moves
{
    /// Sets the wheels to a guess through the keyboard: click a wheel, type its digit.
    public static void SetWheels(this HeadlessHost host, string guess)
    {
        for (var i = 0; i < guess.Length; i++)
        {
            host.Click($"wheel{i + 1}");
            host.Keys(guess[i].ToString());
        }
    }

    public static void Guess(this HeadlessHost host, string guess)
    {
        host.SetWheels(guess);
        host.Press(Key.Enter);
    }

    /// Guesses of n distinct digits that are not the code, in a fixed order.
    public static IEnumerable<string> WrongGuesses(string code, int n) => AllCodes(n).Where(g => g != code);

    /// Every code of n distinct digits 1 to 9, in ascending order.
    public static List<string> AllCodes(int n)
    {
        var codes = new List<string> { "" };
        for (var i = 0; i < n; i++)
            codes = [.. codes.SelectMany(c => "123456789".Where(d => !c.Contains(d)).Select(d => c + d))];
        return codes;
    }
}
