using System.Security.Cryptography;
using Zintra.Server.Endpoints;
using Zintra.Server.Storage;

namespace Zintra.Server.Stars;

/// <summary>
/// The rewarded ad's stars, credited by the server: once per ad it handed to the player, and only once the ad's full
/// length has passed since then, so a client cannot claim an ad it did not show. At most so many a player a UTC day.
/// </summary>
internal sealed class AdRewardService(IStarStore store, LeaderboardCache board, ServerSettings settings, TimeProvider time,
    ILogger<AdRewardService> log)
{
    /// <summary>Stars one watched ad pays.</summary>
    public const int Stars = 5;

    /// <summary>Ads handed to one player in a day at the most: far more than anyone plays duels, so the rows stay bounded.</summary>
    public const int HandOutsPerDay = 100;

    private DateTimeOffset Now => time.GetUtcNow();

    private static long DayStart(DateTimeOffset now) => new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>A new ad's token for the player, with the ad's length; refused once the day's rewards are all paid.</summary>
    public async Task<string> HandOutAsync(string player, CancellationToken ct)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return await store.UpdatePlayerStarsAsync(player, async stars =>
        {
            var now = Now;
            var today = DayStart(now);
            if (await stars.AdRewardsClaimedSinceAsync(today) >= settings.RewardsPerDay)
                throw RequestRefusedException.Conflict("no more rewarded ads today");
            if (await stars.AdRewardsHandedSinceAsync(today) >= HandOutsPerDay)
                throw RequestRefusedException.Conflict("too many rewarded ads today");
            await stars.InsertAdRewardAsync(new AdReward(token, player, now.ToUnixTimeMilliseconds(), null));
            return new AdTokenReply(token, settings.RewardedAdLength.TotalSeconds).Write();
        }, ct) ?? throw RequestRefusedException.NotFound("no such player");
    }

    /// <summary>The player's total after the ad's stars: credited the first time, the same total, unchanged, after.</summary>
    public async Task<string> ClaimAsync(string player, string token, CancellationToken ct)
    {
        var credited = false;
        var reply = await store.UpdatePlayerStarsAsync(player, async stars =>
        {
            var ad = await stars.AdRewardAsync(token) ?? throw RequestRefusedException.NotFound("no such ad of the player");
            if (ad.ClaimedAt is not null)
                return Reply.Decimal(stars.Stars);
            var now = Now;
            var at = now.ToUnixTimeMilliseconds();
            if (at < ad.HandedAt + (long)settings.RewardedAdLength.TotalMilliseconds)
                throw RequestRefusedException.Conflict("the ad has not run its length yet");
            if (await stars.AdRewardsClaimedSinceAsync(DayStart(now)) >= settings.RewardsPerDay)
                throw RequestRefusedException.Conflict("no more rewarded ads today");
            await stars.ClaimAdRewardAsync(token, at);
            credited = true;
            return Reply.Decimal(await stars.ChangeStarsAsync(Stars, LedgerReason.RewardedAd, token, at));
        }, ct) ?? throw RequestRefusedException.NotFound("no such player");
        if (credited)
        {
            board.Invalidate();
            log.LogInformation("Rewarded ad credited to {Player}", player);
        }
        return reply;
    }
}
