using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zintra.Desktop.Input;
using Zintra.Desktop.Rendering;
using Zintra.Platform;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Desktop.Hosting;

/// The game in a real window: tasks run every 1/60 s and input as soon as it arrives, the window
/// redrawn only when something on it changed, so an idle game costs almost nothing.
public sealed class WindowHost
{
    public const int MinWidth = 180, MinHeight = 320;
    /// How long the end of the run may wait for the game's goodbyes to the server (a search or a
    /// duel left): enough on any working network, short enough that the close never feels stuck.
    public static readonly TimeSpan ExitGrace = TimeSpan.FromSeconds(0.5);
    private static readonly long Tick = Stopwatch.Frequency / 60;
    /// Redraw now and then even when idle, in case a window system without a compositor lost
    /// our picture in a way we were not told about.
    private static readonly long Refresh = Stopwatch.Frequency * 5;
    /// How long every frame is drawn after the window's size or place changed (and after it
    /// opened): the drawing surface follows the window a little later, at the window system's
    /// pace, and a frame drawn before it did shows only the old corner of the canvas.
    private static readonly long Settle = Stopwatch.Frequency;

    private readonly GameLoop loop;
    private readonly IDebugLog log;
    private readonly string? snapshotPath;

    /// Runs once the first frame is on screen: what a player need not wait for (the audio device,
    /// the embedded server); after 2 s all the same when no frame could be drawn (a window opened
    /// minimised).
    public Action? AfterFirstFrame { get; init; }

    public WindowHost(GameLoop loop, IDebugLog log, string? snapshotPath)
    {
        this.loop = loop;
        this.log = log;
        this.snapshotPath = snapshotPath;
    }

    /// Opens the window; false (after saying why on stderr) when none could be opened. A shown
    /// window takes the place the player left it in (or full screen), when there is one.
    /// `screenHeight`, where the host knows it before any window (X11), lets the window open at
    /// its final size, so no resize has to be waited for before the first frame.
    public static bool OpenWindow(bool hidden, IDebugLog? log = null, PlayerSettings? settings = null, int? screenHeight = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No multisampling: under software rendering it doubles the cost of every frame and
        // pushes a redraw past one frame's time.
        // Opened hidden in every case: a window to be shown appears once it has its final size.
        // Always run: minimised, the window library would otherwise wait for the next event, and
        // the duel's polls, the search's presence and the signal handling would all stop with it.
        // On a Mac, a framebuffer of the display's own pixels (see PixelRatio).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow | PixelRatio.WindowFlag);
        var kept = hidden ? null : settings?.Window;
        var (w, h) = kept is { } k ? (Math.Max(MinWidth, k.Width), Math.Max(MinHeight, k.Height))
            : screenHeight is { } sh && !hidden ? Fit(sh) : (450, 800);
        Raylib.InitWindow(w, h, "Zintra");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("zintra: the window could not be opened (no usable display or OpenGL driver)");
            return false;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!hidden) ShowPlaced(kept);
        if (!hidden && settings?.FullScreen == true) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    /// The window's icon, read from its files: after the first frame, which it would only delay.
    public static void SetIcon(IDebugLog log)
    {
        if (!WindowIcon.Set()) log.Write($"window icon: some sizes missing from {WindowIcon.Folder}");
    }

    /// Placed while still hidden. When that changed its size, a few empty frames first, for the
    /// drawing surface to take the new size, so the first frame a player sees is whole.
    private static void ShowPlaced(WindowPlace? kept)
    {
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (kept is not { } place || !Place(place)) FitToMonitor();
        if ((Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != size || Raylib.IsWindowResized())
        {
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 4;
            for (var i = 0; i < 3 || Stopwatch.GetTimestamp() < until && !Raylib.IsWindowResized(); i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(UiRenderer.LetterBox.R, UiRenderer.LetterBox.G, UiRenderer.LetterBox.B, (byte)255));
                Raylib.EndDrawing();
                if (i > 50) break;
            }
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// A portrait window as tall as a monitor of this height comfortably allows, at most the
    /// design size.
    private static (int W, int H) Fit(int monitorHeight)
    {
        var h = Math.Clamp((int)(monitorHeight * 0.85), MinHeight, (int)Canvas.Height);
        return ((int)(h * Canvas.Width / Canvas.Height), h);
    }

    /// The window fitted to the main monitor, in its middle.
    private static void FitToMonitor()
    {
        var mh = Raylib.GetMonitorHeight(0);
        var mw = Raylib.GetMonitorWidth(0);
        if (mh <= 0 || mw <= 0) return;
        var (w, h) = Fit(mh);
        var origin = Raylib.GetMonitorPosition(0);
        if ((w, h) != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - w) / 2), (int)origin.Y + Math.Max(0, (mh - h) / 2));
    }

    /// The monitors as rectangles in screen pixels.
    private static List<(int X, int Y, int W, int H)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// Puts the window where it was kept; false, leaving it alone, when that place would not
    /// show it on any monitor now (a monitor unplugged, a smaller one).
    private static bool Place(WindowPlace kept)
    {
        if (!WindowPlacing.Shows(kept, Monitors())) return false;
        var size = (Math.Max(MinWidth, kept.Width), Math.Max(MinHeight, kept.Height));
        if (size != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowSize(size.Item1, size.Item2);
        Raylib.SetWindowPosition(kept.X, kept.Y);
        return true;
    }

    public void Run(Fonts fonts)
    {
        var hooked = MouseButtonHook.Install(out var why);
        log.Write(hooked ? "mouse: every press and release seen (button hook)" : $"mouse: per-poll button state ({why})");
        log.Write(EventWait.Install(out var noWait) ? "input: handled as it arrives" : $"input: read once a frame ({noWait})");
        var keysHooked = KeyboardHook.Install(out var noKeys);
        log.Write(keysHooked ? "keyboard: every press seen, in order (key hook)" : $"keyboard: raylib's per-poll lists ({noKeys})");
        var input = new InputReader(hooked, keysHooked);
        var renderer = new UiRenderer(fonts);

        long drawnVersion = -1, snapshotVersion = -1;
        long lastDraw = 0;
        PointerState drawnPointer = default;
        Viewport drawnViewport = default, snapshotViewport = default;
        (int, int) snapshotWindow = default;
        var cursor = MouseCursor.Default;
        Element? hovered = null;
        (long Version, Viewport Viewport, Vector2 Mouse, bool OnScreen)? hoveredFor = null;
        var drawnWindowState = -1;
        var drawnFrame = (Size: (0, 0), Render: (0, 0), Position: Vector2.Zero);
        var settleUntil = Stopwatch.GetTimestamp() + Settle;
        var next = Stopwatch.GetTimestamp();
        // Whether input gathered by raylib's last poll is still to be read (once a poll).
        var pollUnread = true;

        // Asked to stop (a logout or shutdown, Ctrl+C in a terminal): end as a closed window does,
        // so the game still says goodbye to the server.
        var stopAsked = 0;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            Volatile.Write(ref stopAsked, 1);
            EventWait.Wake();
        }

        var settings = loop.Platform.Player;
        var firstFrame = AfterFirstFrame;
        var runStart = Stopwatch.GetTimestamp();
        var shownPlace = settings.Window;
        while (Volatile.Read(ref stopAsked) == 0 && !loop.QuitRequested)
        {
            // The window's close, once a poll: a level with stars staked asks first.
            if (Raylib.WindowShouldClose() && !loop.HoldsClose()) break;
            if (input.TakeFullScreenAsked()) settings.FullScreen = !settings.FullScreen;
            FollowFullScreen(settings);
            PixelRatio.Update();
            var (fbWidth, fbHeight) = PixelRatio.Framebuffer();
            var vp = Viewport.Fit(fbWidth, fbHeight, PixelRatio.Ratio);
            if (pollUnread) input.Read(loop, vp);
            pollUnread = false;
            loop.Frame();

            // Grows with every change of what is drawn, the focus and the screen included.
            var version = loop.Revision;
            var mouse = PixelRatio.Mouse();
            // The hit test walks the whole tree: only again once the pointer or the UI moved.
            var hoverKey = (Version: version, Viewport: vp, Mouse: mouse, OnScreen: Raylib.IsCursorOnScreen());
            if (hoverKey != hoveredFor)
            {
                hovered = hoverKey.OnScreen ? InputReader.TargetAt(loop, vp, mouse.X, mouse.Y) : null;
                hoveredFor = hoverKey;
            }
            var pointer = new PointerState(hovered, input.Pressed(loop, vp));
            var wanted = hovered != null ? MouseCursor.PointingHand : MouseCursor.Default;
            if (wanted != cursor) { Raylib.SetMouseCursor(wanted); cursor = wanted; }

            var now = Stopwatch.GetTimestamp();
            // Coming back into focus or from the task bar is when a covered window is seen again.
            var windowState = (Raylib.IsWindowFocused() ? 1 : 0) | (Raylib.IsWindowMinimized() ? 2 : 0);
            // The window's size reaches raylib before its drawing surface follows (under a plain
            // X server a poll or more later): every change of its size, surface or place is drawn
            // again, frame after frame until the surface has surely caught up.
            var frame = (Size: (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Render: (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), Position: Raylib.GetWindowPosition());
            if (frame != drawnFrame || Raylib.IsWindowResized()) settleUntil = now + Settle;
            pollUnread = true;
            if ((windowState & 2) != 0) Raylib.PollInputEvents(); // minimised: nothing to show
            else if (version != drawnVersion || pointer != drawnPointer || vp != drawnViewport || windowState != drawnWindowState
                     || now < settleUntil || now - lastDraw > Refresh)
            {
                (drawnWindowState, drawnFrame) = (windowState, frame);
                Raylib.BeginDrawing();
                PixelRatio.BeginFrame();
                renderer.Draw(loop, vp, pointer);
                Raylib.EndDrawing(); // swaps and polls input
                fonts.EndFrame();
                (drawnVersion, drawnPointer, drawnViewport, lastDraw) = (version, pointer, vp, now);
            }
            else Raylib.PollInputEvents();

            if (snapshotPath != null)
            {
                var pos = Raylib.GetWindowPosition();
                var window = ((int)pos.X, (int)pos.Y);
                if (version != snapshotVersion || vp != snapshotViewport || window != snapshotWindow)
                {
                    WriteSnapshot(vp, window);
                    (snapshotVersion, snapshotViewport, snapshotWindow) = (version, vp, window);
                }
            }

            // After the first frame and its snapshot: what comes now never holds up the first picture.
            if (firstFrame != null && (drawnVersion >= 0 || Stopwatch.GetElapsedTime(runStart) > TimeSpan.FromSeconds(2)))
            {
                firstFrame();
                firstFrame = null;
            }

            shownPlace = KeepPlace(settings, shownPlace, windowState);
            settings.Save(force: false);

            // An early wake-up (an input event) runs an extra frame and leaves the tick where it was.
            // Minimised, nothing is drawn and nothing is typed: a few frames a second keep the
            // tasks, polls and timers going.
            var tick = (windowState & 2) != 0 ? Tick * 4 : Tick;
            var end = Stopwatch.GetTimestamp();
            if (end >= next) next = end - next > tick * 15 ? end + tick : next + tick; // far behind: do not race to catch up
            var wait = TimeSpan.FromSeconds((double)(next - end) / Stopwatch.Frequency);
            if (EventWait.Installed || (windowState & 2) != 0) EventWait.Wait(wait);
            else
            {
                WaitPolling(wait, input, vp, ref stopAsked);
                pollUnread = false;
            }
        }
        settings.Save();
    }

    /// How often input is looked at while waiting for the next tick without the window system's wait.
    private static readonly TimeSpan PollSlice = TimeSpan.FromMilliseconds(4);

    /// Waiting for the next tick where nothing can wake the wait (Windows, macOS, --no-input-hooks):
    /// polled in short slices, each poll read once, and over as soon as input came, so a key
    /// pressed during the wait is drawn in the next frame rather than the one after. Every poll
    /// it makes (and the frame's own) is read when it returns.
    private void WaitPolling(TimeSpan wait, InputReader input, Viewport vp, ref int stopAsked)
    {
        var start = Stopwatch.GetTimestamp();
        var mouse = Raylib.GetMousePosition();
        // What came during the frame, at its end's poll, first.
        if (input.Read(loop, vp)) return;
        while (Volatile.Read(ref stopAsked) == 0)
        {
            var left = wait - Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero) return;
            Thread.Sleep(left < PollSlice ? left : PollSlice);
            Raylib.PollInputEvents();
            // A button going down posts nothing yet, but is drawn pressed.
            if (input.Read(loop, vp)
                || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.GetMousePosition() != mouse
                || Raylib.WindowShouldClose() || Raylib.IsWindowResized()) return;
        }
    }

    /// Full screen as the setting says: borderless over the whole monitor, so no video mode
    /// changes and the window comes back where it was.
    private static void FollowFullScreen(PlayerSettings settings)
    {
        if (settings.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    /// The window's place as the player left it: windowed and shown, never the full-screen one.
    private static WindowPlace? KeepPlace(PlayerSettings settings, WindowPlace? shown, int windowState)
    {
        if ((windowState & 2) != 0 || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()
            || Raylib.IsWindowMaximized() || Raylib.IsWindowHidden()) return shown;
        var at = Raylib.GetWindowPosition();
        var place = new WindowPlace((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetCurrentMonitor());
        if (place == shown) return shown;
        settings.Window = place;
        return place;
    }

    private void WriteSnapshot(Viewport vp, (int, int) window)
    {
        try { UiSnapshot.Write(snapshotPath!, loop, vp, window); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"ui snapshot not written: {e.GetType().Name}: {e.Message}");
        }
    }
}
