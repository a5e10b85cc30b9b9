using System.Diagnostics;

namespace Zintra.Desktop.Tests.Support;

/// The PulseAudio server the audio tests play into: the one PULSE_SERVER names (CI starts one
/// with a null sink) or the user's own. The tests record the monitor of its default sink.
public static class TestSound
{
    private static readonly Lazy<(string? Monitor, string? Missing)> found = new(Find);

    public static string? Monitor => found.Value.Monitor;
    public static string? Missing => found.Value.Missing;

    private static (string?, string?) Find()
    {
        if (!OperatingSystem.IsLinux()) return (null, "audio tests record a PulseAudio sink, on Linux only");
        if (TestDisplay.Which("parec") == null || TestDisplay.Which("pactl") == null) return (null, "parec and pactl (pulseaudio-utils) are not installed");
        var (code, output) = Run("pactl", "info");
        if (code != 0) return (null, "no PulseAudio server answers (start one with a null sink, as .ci/run does)");
        var sink = output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("Default Sink:", StringComparison.Ordinal))?["Default Sink:".Length..].Trim();
        if (string.IsNullOrEmpty(sink) || sink == "@DEFAULT_SINK@") return (null, "the PulseAudio server has no default sink");
        return (sink + ".monitor", null);
    }

    private static (int, string) Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) { p.Kill(); return (-1, ""); }
        return (p.ExitCode, output.Result);
    }
}

/// Records the default sink's monitor (16-bit stereo at 44.1 kHz) for as long as it lives,
/// and measures the loudness of what arrives.
public sealed class SinkRecorder : IDisposable
{
    public const int Rate = 44100;
    private readonly Process parec;
    private readonly Thread reader;
    private readonly List<short> samples = [];
    private volatile bool ended;

    private SinkRecorder(Process parec)
    {
        this.parec = parec;
        reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
        reader.Start();
    }

    public static SinkRecorder Start()
    {
        var start = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-d", TestSound.Monitor!, "--raw", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=20" })
            start.ArgumentList.Add(a);
        var p = Process.Start(start) ?? throw new InvalidOperationException("parec did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return new SinkRecorder(p);
    }

    private void Read()
    {
        var stream = parec.StandardOutput.BaseStream;
        var buffer = new byte[8192];
        var odd = -1;
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            lock (samples)
            {
                var i = 0;
                if (odd >= 0) { samples.Add((short)(odd | buffer[0] << 8)); odd = -1; i = 1; }
                for (; i + 1 < n; i += 2) samples.Add((short)(buffer[i] | buffer[i + 1] << 8));
                if (i < n) odd = buffer[i];
            }
        }
        ended = true;
    }

    private int Count { get { lock (samples) return samples.Count; } }

    /// Root mean square of the samples from sample index `from` on, as a share of full scale.
    private double Rms(int from, int to)
    {
        lock (samples)
        {
            double sum = 0;
            for (var i = from; i < to; i++) sum += (double)samples[i] * samples[i];
            return to > from ? Math.Sqrt(sum / (to - from)) / short.MaxValue : 0;
        }
    }

    /// Loudness of the next stretch of sound the sink plays, once it has all arrived.
    public double Next(TimeSpan length)
    {
        var from = Count;
        var to = from + (int)(length.TotalSeconds * Rate) * 2;
        var deadline = DateTime.UtcNow + GameProcess.Patience;
        while (Count < to)
        {
            if (ended || DateTime.UtcNow > deadline) throw new TimeoutException($"the sink's monitor stopped delivering sound ({Count - from} of {to - from} samples)");
            Thread.Sleep(20);
        }
        return Rms(from, to);
    }

    /// Waits until a stretch of the given length meets the condition; returns its loudness.
    public double WaitFor(Func<double, bool> condition, string what, TimeSpan? stretch = null)
    {
        var length = stretch ?? TimeSpan.FromMilliseconds(250);
        var deadline = DateTime.UtcNow + GameProcess.Patience;
        var last = double.NaN;
        while (DateTime.UtcNow < deadline)
        {
            last = Next(length);
            if (condition(last)) return last;
        }
        throw new TimeoutException($"timed out waiting for {what}; last loudness {last:0.0000} of full scale");
    }

    public void Dispose()
    {
        try { if (!parec.HasExited) { parec.Kill(); parec.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        parec.Dispose();
    }
}

/// A test that needs a real window and a real sound server; skipped, with the reason, where
/// either is missing.
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (TestDisplay.Missing is { } noDisplay) Skip = noDisplay;
        else if (TestSound.Missing is { } noSound) Skip = noSound;
    }
}

public sealed class SoundTheoryAttribute : TheoryAttribute
{
    public SoundTheoryAttribute()
    {
        if (TestDisplay.Missing is { } noDisplay) Skip = noDisplay;
        else if (TestSound.Missing is { } noSound) Skip = noSound;
    }
}
