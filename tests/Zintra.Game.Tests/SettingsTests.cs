using Zintra.Game.Ads;
using Zintra.Game.Tests.Support;
using Zintra.Platform;
using Zintra.Platform.Ads;
using Zintra.Platform.Hosting;

namespace Zintra.Game.Tests;

public class SettingsTests
{
    public static TheoryData<string?, double, string?> FillRates => new()
    {
        { "0.5", 0.5, null },
        { null, 1, null },
        { "7", 1, "setting Ads:FillRate: 7 is out of range (0 to 1); using 1" },
        { "-0.2", 0, "setting Ads:FillRate: -0.2 is out of range (0 to 1); using 0" },
        { "", 1, "setting Ads:FillRate is empty; using 1" },
        { "  ", 1, "setting Ads:FillRate is empty; using 1" },
        { "lots", 1, "setting Ads:FillRate: 'lots' is not a number; using 1" },
    };

    [Theory]
    [MemberData(nameof(FillRates))]
    public void A_value_out_of_range_empty_or_malformed_is_clamped_or_left_with_one_line(string? raw, double used, string? line)
    {
        var settings = new DictionarySettings().With("Ads:FillRate", raw);
        var log = new MemoryLog();
        Assert.Equal(used, settings.Number("Ads:FillRate", 1, log, min: 0, max: 1));
        Assert.Equal(used, settings.Number("Ads:FillRate", 1, log, min: 0, max: 1)); // read again: said once
        Assert.Equal(line == null ? [] : [line], log.Lines);
    }

    [Fact]
    public void The_ads_layer_and_the_ad_identifiers_say_what_they_used()
    {
        var settings = new DictionarySettings().With("Ads:FillRate", "7").With("Ads:LoadDelaySeconds", "-3").With("Ads:AppId", "");
        var log = new MemoryLog();
        var ads = LocalAdsPlatform.FromSettings(TimeProvider.System, settings, log);
        Assert.Equal((1.0, TimeSpan.Zero), (ads.FillRate, ads.LoadDelay));
        Assert.Equal(
        [
            "setting Ads:LoadDelaySeconds: -3 is out of range (at least 0); using 0",
            "setting Ads:FillRate: 7 is out of range (0 to 1); using 1",
        ], log.Lines);

        using var host = TestGame.Start(settings: settings);
        Assert.Equal(GameAds.TestAppId, GameAds.AppId(host.Services));
        Assert.Equal(GameAds.TestAppId, GameAds.AppId(host.Services));
        Assert.Single(host.Log.Lines, l => l == $"setting Ads:AppId is empty; using {GameAds.TestAppId}");
    }

    [Theory]
    [InlineData("70000", "setting GameServer:EmbeddedPort: 70000 is out of range (1 to 65535); using 5080")]
    [InlineData("0", "setting GameServer:EmbeddedPort: 0 is out of range (1 to 65535); using 5080")]
    [InlineData("port", "setting GameServer:EmbeddedPort: 'port' is not an integer; using 5080")]
    public void An_integer_out_of_range_keeps_its_default(string raw, string line)
    {
        var log = new MemoryLog();
        Assert.Equal(5080, new DictionarySettings().With("GameServer:EmbeddedPort", raw).Integer("GameServer:EmbeddedPort", 5080, log, min: 1, max: 65535));
        Assert.Equal([line], log.Lines);
    }
}
