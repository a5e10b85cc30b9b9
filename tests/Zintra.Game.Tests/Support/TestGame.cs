using Zintra.Game.ScreenDesigns;
using Zintra.Game.State;
using Zintra.Platform;
using Zintra.Platform.Ads;
using Zintra.Platform.Engine;
using Zintra.Platform.Hosting;

namespace Zintra.Game.Tests.Support;

/// The game on the platform's headless host, as the tests start it: a scripted server unless
/// one is given, its files in a scratch folder unless a data folder is given.
public static class TestGame
{
    public static HeadlessHost Start(IGameServer? server = null, string? dataFolder = null, int startScreen = ScreenIndex.Login,
        Func<Random>? random = null, ISettings? settings = null, Func<TimeProvider, IAdsPlatform>? ads = null,
        ScreenCatalog? screens = null, IBrowser? browser = null, IClipboard? clipboard = null)
    {
        var setup = new PlatformSetup { Server = server ?? new ScriptedServer(), DataFolder = dataFolder, Ads = ads };
        if (random != null) setup = setup with { NewRandom = random };
        if (settings != null) setup = setup with { Settings = settings };
        if (browser != null) setup = setup with { Browser = browser };
        if (clipboard != null) setup = setup with { Clipboard = clipboard };
        return new HeadlessHost(screens ?? GameScreens.Catalog(), setup, startScreen);
    }
}
