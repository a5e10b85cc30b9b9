using Zintra.Game.State;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Game.Menus;

/// Lays the last leaderboard reply out in fixed-width columns when the multiplayer screen opens.
public sealed class Leaderboard : Behaviour
{
    public static string?[] RankNomePunti { get => SharedState.Current.LeaderboardRankNomePunti; set => SharedState.Current.LeaderboardRankNomePunti = value; }

    public Label leaderboardText = null!;
    public string leaderboardString = "";
    public string Rank = "";
    public string Nome = "";
    public string Punti = "";

    public static string ripeti(char c, int n) => n <= 0 ? "" : new string(c, n);

    public override void Start()
    {
        leaderboardString = "";
        var lines = Home.leaderboard;
        for (var i = 0; i < lines.Count - 1; i++)
        {
            RankNomePunti = Reply.Split(lines[i], ' ');
            // A line without rank, name and stars is left out rather than half drawn.
            if (RankNomePunti.Length < 3) continue;
            Rank = RankNomePunti[0] ?? "";
            Nome = RankNomePunti[1] ?? "";
            Punti = RankNomePunti[2] ?? "";
            if (Rank.Length is < 1 or > 4) continue;
            leaderboardString += Rank + ")" + ripeti(' ', 5 - Rank.Length) + Nome + ripeti(' ', 11 - Nome.Length) + Punti + "\n";
        }
        leaderboardText.Text = leaderboardString;
    }
}
