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
        TopBar(c, "DUEL", "leaveDuel", () => duel.leaveDuel(), "LEAVE");
        // Who plays and in which room, captioned, on either side of the secret code.
        // A name or a room code that does not fit wraps, then ends in an ellipsis: never cut unseen.
        Text(c, "", "YOU", new Rect(Margin, 98, 122, 24), Theme.SmallSize, Theme.TextMuted, Align.Start);
        var nick = Text(c, "nick", "", new Rect(Margin, 122, 122, 46), Theme.SmallSize, Theme.Text, Align.Start, Align.Start, bold: true);
        nick.Verbatim = true;
        nick.Overflow = Overflow.Ellipsis;
        Text(c, "", "ROOM", new Rect(W - Margin - 122, 98, 122, 24), Theme.SmallSize, Theme.TextMuted, Align.End);
        var room = Text(c, "room", "", new Rect(W - Margin - 122, 122, 122, 46), Theme.SmallSize, Theme.Text, Align.End, Align.Start, bold: true, mono: true);
        room.Verbatim = true;
        room.Overflow = Overflow.Ellipsis;
        // The rules line gives way to the opponent's name and move count once the server tells them.
        var board = PlayBoard.Build(c, 4, "FIRST TO CRACK IT WINS", () => duel);
        board.Rules.Name = "opponentText";

        var (end, endCard) = Modal(c, "endPanel", 380);
        var endText = Text(endCard, "endText", "", new Rect(24, 20, endCard.Rect.W - 48, 116), Theme.TitleSize - 8, Theme.Primary, bold: true);
        var winner = Text(endCard, "winnerText", "", new Rect(24, 140, endCard.Rect.W - 48, 56), Theme.BodySize, Theme.Text);
        winner.Overflow = Overflow.Ellipsis;
        Row(endCard, 210, 64, ViewBoardButton(end, endCard), AnalysisButton(() => duel));
        Row(endCard, 290, 72, new RowButton("clickNext", "NEXT", () => duel.clickNext(), Role: ButtonRole.Default));

        var (end2, end2Card) = Modal(c, "endPanel2", 524);
        var result = Text(end2Card, "risultatoText", "", new Rect(24, 16, end2Card.Rect.W - 48, 110), Theme.TitleSize - 4, bold: true);
        // What the duel did to the rating: caption, change and the rating after it, on one line.
        var ratingCaption = Text(end2Card, "ratingCaption", "", new Rect(24, 128, 120, 36), Theme.SmallSize, Theme.TextMuted, Align.End, bold: true);
        var ratingChange = Text(end2Card, "ratingChange", "", new Rect(152, 124, 96, 44), Theme.HeadingSize - 4, Theme.Primary, Align.Start, bold: true);
        var newRating = Text(end2Card, "newRating", "", new Rect(252, 124, end2Card.Rect.W - 276, 44), Theme.HeadingSize - 4, Theme.Text, Align.Start, bold: true);
        var reward = Button(end2Card, "clickReward", "WATCH AN AD · +5 STARS", new Rect(24, 172, end2Card.Rect.W - 48, 64), () => duel.clickReward(), ButtonStyle.Ghost, picture: "star", size: Theme.SmallSize);
        var rematch = Button(end2Card, "clickRematch", Livello3.Rematch, new Rect(24, 252, end2Card.Rect.W - 48, 72), () => duel.clickRematch(), ButtonStyle.Secondary);
        rematch.Caption.Overflow = Overflow.Ellipsis;
        Row(end2Card, 340, 64, ViewBoardButton(end2, end2Card), AnalysisButton(() => duel));
        Row(end2Card, 428, 72,
            new RowButton("backToMultiplayer", "PLAY AGAIN", () => duel.LeaveTo(ScreenIndex.Multiplayer), Role: ButtonRole.Default),
            new RowButton("backToHome", "HOME", () => duel.LeaveTo(ScreenIndex.Home), ButtonStyle.Secondary, ButtonRole.Back));

        var (bad, badCard) = Modal(c, "badCodePanel", 320);
        Text(badCard, "", Livello3.NoRoom, new Rect(24, 24, badCard.Rect.W - 48, 170), Theme.HeadingSize - 4, Theme.Primary, bold: true);
        Button(badCard, "backToMultiplayer", "BACK", new Rect(24, 224, badCard.Rect.W - 48, 72), () => Screens.Load(ScreenIndex.Multiplayer), role: ButtonRole.Default);

        var analysis = AnalysisPanel(c, () => duel);

        var (left, leftCard) = Modal(c, "opponentLeftPanel", 380);
        Text(leftCard, "", "YOUR OPPONENT LEFT", new Rect(24, 24, leftCard.Rect.W - 48, 56), Theme.HeadingSize, Theme.Primary, bold: true);
        Text(leftCard, "", "Claim the win now, or play on:\nthey may still come back.", new Rect(24, 92, leftCard.Rect.W - 48, 90), Theme.BodySize, Theme.TextMuted);
        var claim = Button(leftCard, "clickClaimWin", "CLAIM THE WIN", new Rect(24, 200, leftCard.Rect.W - 48, 72), () => duel.clickClaimWin(), role: ButtonRole.Default);
        // Playing on gives the claim up: the keys start on the win.
        claim.AutoFocus = true;
        Button(leftCard, "clickPlayOn", "PLAY ON", new Rect(24, 288, leftCard.Rect.W - 48, 64), () => duel.clickPlayOn(), ButtonStyle.Secondary, ButtonRole.Back);

        var leave = GiveUpPanel(c, "leavePanel", "LEAVE THE DUEL?", "Your opponent can then\nclaim the win.",
            new RowButton("closeLeavePanel", "KEEP PLAYING", () => duel.closeLeavePanel()),
            new RowButton("confirmLeave", "LEAVE", () => duel.confirmLeave()));

        // Last, so it is read over whichever panel is up.
        var status = Text(c, "duelStatus", "", new Rect(Margin, 928, W - 2 * Margin, 28), Theme.SmallSize, Theme.Error);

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
            d.opponentText = board.Rules;
            d.duelStatus = status;
            d.opponentLeftPanel = left;
            d.claimButton = claim;
            d.winnerText = winner;
            d.rematchButton = rematch;
            d.leavePanel = leave;
            d.ratingChange = ratingChange;
            d.newRating = newRating;
            d.ratingCaption = ratingCaption;
        });
    }
}
