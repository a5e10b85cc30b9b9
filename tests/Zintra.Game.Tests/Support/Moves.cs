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
    public static IEnumerable<string> WrongGuesses(string code, int n)
    {
        var digits = "123456789";
        IEnumerable<string> Perms(string prefix)
        {
            if (prefix.Length == n) { yield return prefix; yield break; }
            foreach (var d in digits)
                if (!prefix.Contains(d))
                    foreach (var p in Perms(prefix + d)) yield return p;
        }
        return Perms("").Where(g => g != code);
    }
}
