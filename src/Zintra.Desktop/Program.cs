using Zintra.Desktop.Audio;
using Zintra.Desktop.Hosting;
using Zintra.Desktop.Input;
using Zintra.Desktop.Rendering;
using Zintra.Game.ScreenDesigns;
using Zintra.Game.Sound;
using Zintra.Game.State;
using Zintra.Platform;
using Zintra.Platform.Ads;
using Zintra.Platform.Audio;
using Zintra.Platform.Engine;
using Zintra.Platform.Hosting;

namespace Zintra.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var sinceStart = System.Diagnostics.Stopwatch.StartNew();
        var options = DesktopOptions.Parse(args);
        if (options.ShowVersion)
        {
            ParentConsole.Attach();
            Console.WriteLine($"zintra {BuildInfo.Version}");
            return 0;
        }
        if (options.Error != null) return Fail($"zintra: {options.Error}", 2);

        var settings = DesktopSettings.Load(options.SettingArgs);
        if (options.NoInputHooks) GlfwAccess.TurnOff($"turned off by {DesktopOptions.NoInputHooksOption}");
        var screenshots = options.Screenshots != null;
        // Screenshots draw into a picture of their own size.
        if (options.PixelRatio is { } ratio && !screenshots) PixelRatio.Force(ratio);
        // Screenshots show a first run, whatever this user's stored preferences hold.
        using var scratch = screenshots && string.IsNullOrWhiteSpace(settings.Get("Data:Folder"))
            ? ScratchFolder.Create("zintra-shots-") : null;
        var data = scratch?.Path ?? settings.DataFolder();
        try { PrivateFolder.Create(data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"zintra: cannot use the data folder {data} ({e.Message})", 2);
        }
        var log = new FileDebugLog(Path.Combine(data, "zintra.log"));
        if (settings.Problem != null) log.Write(settings.Problem);

        var catalog = GameScreens.Catalog();
        var start = options.Screen ?? ScreenIndex.Login;
        if (!catalog.Has(start)) return Fail($"zintra: there is no screen {start} (screens: {string.Join(", ", catalog.Indices)})", 2);

        // Left unset when no address is given: then the embedded server, once the first frame is on
        // screen (so neither its start nor the loading of its libraries holds up that frame).
        IGameServer? server = null;
        EmbeddedServer? embedded = null;
        Action? hostServer = null;
        var address = settings.Text("GameServer:BaseAddress", "");
        if (screenshots) server = new PendingServer(Screenshots.SampleReplies);
        else if (address.Length > 0)
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return Fail($"zintra: GameServer:BaseAddress is not an address: {address}", 2);
            try { server = new HttpGameServer(uri, log: log); }
            catch (ArgumentException e) { return Fail($"zintra: {e.Message}", 2); }
        }

        if (DisplayCheck.Problem() is { } noDisplay) return Fail(noDisplay, 3);

        // Screenshots are silent. The device opens after the first frame, and the sounds are made
        // then, only where there is a device.
        var audio = screenshots ? null : new RaylibAudio(log, () => new Dictionary<string, short[]>
        {
            [Clips.Music.Name] = Synth.Music(),
            [Clips.Click.Name] = Synth.Click(),
        }, data);

        if (server == null)
        {
            // Requests made before then wait for it.
            var hosted = new TaskCompletionSource<IGameServer>(TaskCreationOptions.RunContinuationsAsynchronously);
            server = new AwaitedServer(hosted.Task);
            hostServer = () =>
            {
                embedded = EmbeddedServer.Start(settings, data, log, settingsFileBroken: settings.Problem != null);
                embedded.Begin();
                hosted.SetResult(embedded.Transport());
            };
        }

        var services = new PlatformSetup
        {
            Server = server,
            // Screenshots show a sample player, who must not land in anyone's stored preferences,
            // credentials or statistics.
            DataFolder = screenshots ? null : data,
            Log = log,
            Settings = settings,
            Browser = new SystemBrowser(log),
            Clipboard = new WindowClipboard(log),
            // Screenshots stay the same from run to run: no ad ever loads over them.
            Ads = screenshots ? null : clock => LocalAdsPlatform.FromSettings(clock, settings, log),
            // Only screenshots have no backend of their own: silent by choice, they show the sound as a player who has it hears it.
            Audio = audio ?? (IAudioBackend)new SilentAudio(),
            // Until the player picks one in the settings, the system's (screenshots too: a first run).
            SystemLanguage = GameLanguage.FromSystem(),
            // The Secret Service of a Linux desktop session, where there is one, or the macOS keychain; DPAPI seals the
            // key file on Windows.
            Keyring = OperatingSystem.IsLinux() ? folder => new SecretServiceKeyStore(folder, log) is { HasBus: true } keys ? keys : null
                : OperatingSystem.IsMacOS() ? folder => new KeychainKeyStore(folder, log) : null,
        }.Build();

        try
        {
            if (!WindowHost.OpenWindow(hidden: screenshots, log, services.Player, DisplayCheck.ScreenHeight)) return 3;
            Fonts fonts;
            try { fonts = new Fonts(Fonts.DefaultFolder); }
            catch (Exception e) when (e is FileNotFoundException or InvalidDataException) { return Fail($"zintra: {e.Message} (looked in {Fonts.DefaultFolder})", 1); }
            using var _ = fonts;
            var loop = new GameLoop(services, catalog) { TextMeasure = new FontMeasure(fonts) };
            // Logged and played on; the trace goes to the console, for the developer and the tests.
            loop.Faults.Raised += f => Console.Error.WriteLine($"{EngineFaultLine}{f}\n{f.Exception.StackTrace}");
            if (screenshots) return Screenshots.Render(loop, fonts, Path.GetFullPath(options.Screenshots!));

            log.Write($"started on screen {start}; data in {data}");
            loop.LoadScreenNow(start);
            new WindowHost(loop, log, options.UiSnapshot == null ? null : Path.GetFullPath(options.UiSnapshot))
            {
                AfterFirstFrame = () =>
                {
                    // What the start cost, for the benchmarks and for a player's report.
                    log.Write($"first frame {sinceStart.ElapsedMilliseconds} ms after Main, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled, "
                        + $"{Environment.WorkingSet / (1024 * 1024)} MiB resident");
                    hostServer?.Invoke();
                    WindowHost.SetIcon(log);
                    audio?.Open();
                },
            }.Run(fonts);
            loop.End(WindowHost.ExitGrace);
            log.Write("window closed");
            return 0;
        }
        finally
        {
            audio?.Dispose();
            if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.CloseWindow();
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            (server as IDisposable)?.Dispose();
        }
    }

    /// What starts a fault's line on the console.
    public const string EngineFaultLine = "zintra: engine fault: ";

    private static int Fail(string line, int code)
    {
        ParentConsole.Attach();
        Console.Error.WriteLine(line);
        return code;
    }
}
