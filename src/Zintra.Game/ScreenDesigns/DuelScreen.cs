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
        Text(c, "", "YOU", new Rect(Margin, 102, 122, 24), Theme.SmallSize, Theme.TextMuted, Align.Start);
        var nick = Text(c, "nick", "", new Rect(Margin, 128, 122, 32), Theme.BodySize, Theme.Text, Align.Start, bold: true);
        Text(c, "", "ROOM", new Rect(W - Margin - 122, 102, 122, 24), Theme.SmallSize, Theme.TextMuted, Align.End);
        var room = Text(c, "room", "", new Rect(W - Margin - 122, 128, 122, 32), Theme.BodySize, Theme.Text, Align.End, bold: true);
        var board = PlayBoard.Build(c, 4, "FIRST TO CRACK THE CODE WINS", () => duel);

        var (end, endCard) = Modal(c, "endPanel", 360);
        var endText = Text(endCard, "endText", "", new Rect(24, 24, endCard.Rect.W - 48, 210), Theme.TitleSize - 8, Theme.Primary, bold: true);
        Button(endCard, "clickNext", "NEXT", new Rect(24, 264, endCard.Rect.W - 48, 72), () => duel.clickNext(), role: ButtonRole.Default);

        var (end2, end2Card) = Modal(c, "endPanel2", 480);
        var result = Text(end2Card, "risultatoText", "", new Rect(24, 24, end2Card.Rect.W - 48, 200), Theme.TitleSize - 4, bold: true);
        Button(end2Card, "clickReward", "WATCH AN AD · +5 STARS", new Rect(24, 244, end2Card.Rect.W - 48, 64), () => duel.clickReward(), ButtonStyle.Ghost, picture: "star", size: Theme.SmallSize);
        var half = (end2Card.Rect.W - 48 - 16) / 2;
        Button(end2Card, "backToMultiplayer", "PLAY AGAIN", new Rect(24, 380, half, 72), () => Screens.Load(ScreenIndex.Multiplayer), role: ButtonRole.Default);
        Button(end2Card, "backToHome", "HOME", new Rect(end2Card.Rect.W - 24 - half, 380, half, 72), () => Screens.Load(ScreenIndex.Home), ButtonStyle.Secondary, ButtonRole.Back);

        var (bad, badCard) = Modal(c, "badCodePanel", 320);
        Text(badCard, "", Livello3.UnplayableCode, new Rect(24, 24, badCard.Rect.W - 48, 170), Theme.HeadingSize - 4, Theme.Primary, bold: true);
        Button(badCard, "backToMultiplayer", "BACK", new Rect(24, 224, badCard.Rect.W - 48, 72), () => Screens.Load(ScreenIndex.Multiplayer), role: ButtonRole.Default);

        duel = s.Add<Livello3>(d =>
        {
            board.Fill(d);
            d.room = room;
            d.nick = nick;
            d.risultatoText = result;
            d.endPanel = end;
            d.endPanel2 = end2;
            d.endText = endText;
            d.badCodePanel = bad;
        });
    }
}
