using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

/// <summary>The rewarded ad's stars: credited by the server once per ad it handed out, after the ad's length, a few a day.</summary>
public abstract class AdRewardTests(StorageFixture storage)
{
    private static readonly DateTimeOffset Morning = new(2031, 3, 4, 8, 0, 0, TimeSpan.Zero);

    private static Task<Reply> HandOutAsync(GameClient p) => p.PostAsync("/Annuncio.php", ("nickname", p.Nickname));

    private static Task<Reply> ClaimAsync(GameClient p, string token) => p.PostAsync("/Premio.php", ("nickname", p.Nickname), ("annuncio", token));

    private static async Task<string> TokenAsync(GameClient p) => (await HandOutAsync(p)).Body.Split(' ')[0];

    [SkippableFact]
    public async Task AnAdPaysOnceAfterItsLengthOnlyToThePlayerItWasHandedToAndSoManyADay()
    {
        storage.Require();
        var clock = new SettableClock(Morning);
        var server = await storage.StartServerAsync(new Dictionary<string, string?> { ["Ads:RewardsPerDay"] = "2", ["Ads:RewardedSeconds"] = "7.5" },
            clock: clock);
        using var player = await storage.NewPlayerAsync(server);
        using var stranger = await storage.NewPlayerAsync(server);
        await storage.SetStarsAsync(player.Nickname, 7, server);

        // The ad comes with its length, the server's setting: the game shows it that long.
        var reply = await HandOutAsync(player);
        Assert.Matches("^[0-9a-f]{32} 7.5$", reply.Body);
        var first = reply.Body[..32];
        var before = await storage.DumpAsync();
        // Claimed before the ad could have run to its end, by someone else, or never handed out: nothing is paid.
        clock.Advance(TimeSpan.FromSeconds(7.4));
        Assert.Equal(new Reply(409, "Error"), await ClaimAsync(player, first));
        Assert.Equal(new Reply(404, "Error"), await ClaimAsync(stranger, first));
        Assert.Equal(new Reply(404, "Error"), await ClaimAsync(player, new string('a', 32)));
        Assert.Equal(before, await storage.DumpAsync());

        clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(new Reply(200, "12"), await ClaimAsync(player, first));
        // A second claim of the same ad (its reply lost, or a cheat) is told the total and changes nothing.
        var paid = await storage.DumpAsync();
        Assert.Equal(new Reply(200, "12"), await ClaimAsync(player, first));
        Assert.Equal(paid, await storage.DumpAsync());

        var second = await TokenAsync(player);
        var third = await TokenAsync(player);
        clock.Advance(TimeSpan.FromSeconds(7.5));
        Assert.Equal(new Reply(200, "17"), await ClaimAsync(player, second));
        // The day's two are paid: the third ad is not, and no new one is handed out today.
        Assert.Equal(new Reply(409, "Error"), await ClaimAsync(player, third));
        Assert.Equal(new Reply(409, "Error"), await HandOutAsync(player));
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(new Reply(200, "22"), await ClaimAsync(player, third));
        Assert.Equal(new Reply(200, "22"), await player.PostAsync("/Punti.php", ("nickname", player.Nickname)));

        await using var connection = await storage.OpenDatabaseAsync();
        Assert.Empty(await StorageFixture.LedgerMismatchesAsync(connection));
    }
}

public sealed class AdRewardTestsOnSqlite(SqliteStorage storage) : AdRewardTests(storage), IClassFixture<SqliteStorage>;

public sealed class AdRewardTestsOnPostgres(PostgresStorage storage) : AdRewardTests(storage), IClassFixture<PostgresStorage>;
