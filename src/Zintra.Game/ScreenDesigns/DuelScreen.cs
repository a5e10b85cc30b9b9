using Zintra.Game.Online;
using Zintra.Game.State;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;
using static Zintra.Game.ScreenDesigns.Kit;

namespace Zintra.Game.ScreenDesigns;

/// Screen 5: the online duel.
public static class DuelScreen
{
    public static void Build(ScreenBuilder s)
    {
        var c = s.Canvas;
        Livello3 duel = null!;
        TopBar(c, "DUEL", "leaveDuel", () => Screens.Load(ScreenIndex.Multiplayer), "LEAVE");
        // Who plays and in which room, captioned, on either side of the secret code.
        // A name or a room code that does not fit wraps, then ends in an ellipsis: never cut unseen.
        Text(c, "", "YOU", new Rect(Margin, 98, 122, 24), Theme.SmallSize, Theme.TextMuted, Align.Start);
        var nick = Text(c, "nick", "", new Rect(Margin, 122, 122, 46), Theme.SmallSize, Theme.Text, Align.Start, Align.Start, bold: true);
        nick.Overflow = Overflow.Ellipsis;
        Text(c, "", "ROOM", new Rect(W - Margin - 122, 98, 122, 24), Theme.SmallSize, Theme.TextMuted, Align.End);
        var room = Text(c, "room", "", new Rect(W - Margin - 122, 122, 122, 46), Theme.SmallSize, Theme.Text, Align.End, Align.Start, bold: true, mono: true);
        room.Overflow = Overflow.Ellipsis;
        var board = PlayBoard.Build(c, 4, "FIRST TO CRACK IT WINS", () => duel);

        var (end, endCard) = Modal(c, "endPanel", 380);
        var endText = Text(endCard, "endText", "", new Rect(24, 24, endCard.Rect.W - 48, 170), Theme.TitleSize - 8, Theme.Primary, bold: true);
        Row(endCard, 210, 64, ViewBoardButton(end, endCard), AnalysisButton(() => duel));
        Row(endCard, 290, 72, new RowButton("clickNext", "NEXT", () => duel.clickNext(), Role: ButtonRole.Default));

        var (end2, end2Card) = Modal(c, "endPanel2", 500);
        var result = Text(end2Card, "risultatoText", "", new Rect(24, 24, end2Card.Rect.W - 48, 180), Theme.TitleSize - 4, bold: true);
        var reward = Button(end2Card, "clickReward", "WATCH AN AD · +5 STARS", new Rect(24, 220, end2Card.Rect.W - 48, 64), () => duel.clickReward(), ButtonStyle.Ghost, picture: "star", size: Theme.SmallSize);
        Row(end2Card, 304, 64, ViewBoardButton(end2, end2Card), AnalysisButton(() => duel));
        Row(end2Card, 404, 72,
            new RowButton("backToMultiplayer", "PLAY AGAIN", () => Screens.Load(ScreenIndex.Multiplayer), Role: ButtonRole.Default),
            new RowButton("backToHome", "HOME", () => Screens.Load(ScreenIndex.Home), ButtonStyle.Secondary, ButtonRole.Back));

        var (bad, badCard) = Modal(c, "badCodePanel", 320);
        Text(badCard, "", Livello3.UnplayableCode, new Rect(24, 24, badCard.Rect.W - 48, 170), Theme.HeadingSize - 4, Theme.Primary, bold: true);
        Button(badCard, "backToMultiplayer", "BACK", new Rect(24, 224, badCard.Rect.W - 48, 72), () => Screens.Load(ScreenIndex.Multiplayer), role: ButtonRole.Default);

        var analysis = AnalysisPanel(c, () => duel);

        duel = s.Add<Livello3>(d =>
        {
            board.Fill(d);
            analysis.Fill(d);
            d.room = room;
            d.nick = nick;
            d.risultatoText = result;
            d.endPanel = end;
            d.endPanel2 = end2;
            d.endText = endText;
            d.badCodePanel = bad;
            d.rewardButton = reward;
        });
    }
}
