using Zintra.Game.Menus;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;
using static Zintra.Game.ScreenDesigns.Kit;

namespace Zintra.Game.ScreenDesigns;

/// Screen 11: the multiplayer screen with the leaderboard.
public static class MultiplayerScreen
{
    public static void Build(ScreenBuilder s)
    {
        var c = s.Canvas;
        TopBar(c, "RANKING", "backToHome", () => Screens.Load(1), "HOME");
        var board = Card(c, "", new Rect(Margin, 110, W - 2 * Margin, 800));
        Text(board, "", "#     PLAYER     STARS", new Rect(24, 16, board.Rect.W - 48, 36), Theme.SmallSize, Theme.TextMuted, Align.Start, mono: true);
        var text = Text(board, "leaderboardText", "", new Rect(24, 60, board.Rect.W - 48, board.Rect.H - 80), Theme.BodySize, h: Align.Start, v: Align.Start, mono: true);
        text.Wrap = false;
        s.Add<Leaderboard>(l => l.leaderboardText = text);
    }
}
