using System.Diagnostics;
using Zintra.Testing;

namespace Zintra.Server.Bench;

/// <summary>The built server in a process of its own, so its CPU time and memory are its alone.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri baseAddress)
    {
        this.process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    private const string ServerOnly = "ZINTRA_BENCH_SERVER_";

    /// <param name="environment">Settings given as environment variables (Section__Key), for secrets
    /// such as a connection string, which must not show in the process list.</param>
    /// <param name="http2">Cleartext HTTP/2 only (prior knowledge), so that many polls share a connection.</param>
    /// <param name="serverAssembly">The Zintra.Server.dll of another build, to compare with this one.</param>
    public static async Task<ServerProcess> StartAsync(string dataFolder, double holdSeconds,
        IReadOnlyDictionary<string, string>? environment = null, bool http2 = false, string? serverAssembly = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[]
                 {
                     serverAssembly ?? typeof(GameServerHost).Assembly.Location,
                     // Any free port, read back from the line the host writes once it listens.
                     $"--Urls={Loopback.AnyPort}",
                     $"--Data:Folder={dataFolder}",
                     $"--LongPoll:HoldSeconds={holdSeconds}",
                     "--RateLimit:AccountPermitsPerMinute=1000000",
                     "--Logging:LogLevel:Default=Warning",
                 })
            start.ArgumentList.Add(argument);
        if (http2)
            start.ArgumentList.Add("--Kestrel:EndpointDefaults:Protocols=Http2");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            start.Environment[key] = value;
        // ZINTRA_BENCH_SERVER_X=V sets X=V for the servers alone (a GC setting to try, say), not for the bench's clients.
        foreach (var (key, value) in start.Environment.Where(e => e.Key.StartsWith(ServerOnly, StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(key);
            start.Environment[key[ServerOnly.Length..]] = value;
        }
        var process = Process.Start(start)!;
        var listening = new ReportedAddress(ReportedAddress.AspNetListening);
        // Warnings and failures of the server are worth seeing; a message's further lines are indented.
        var showing = false;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
                return;
            listening.Line(line);
            if (!line.StartsWith(' '))
                showing = line.StartsWith("warn:") || line.StartsWith("fail:") || line.StartsWith("crit:");
            if (showing)
                Console.Error.WriteLine("server: " + line);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, await listening.WaitAsync(process, TimeSpan.FromSeconds(120)));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        if (http2)
        {
            http.DefaultRequestVersion = System.Net.HttpVersion.Version20;
            http.DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact;
        }
        for (var i = 0; i < 300; i++)
        {
            try
            {
                if ((await http.GetAsync("health/ready")).IsSuccessStatusCode)
                    return server;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("server did not start");
    }

    /// <summary>User plus system CPU time of the server so far.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>Resident memory now and the peak so far, in MiB.</summary>
    public (double Now, double Peak) Memory
    {
        get
        {
            process.Refresh();
            return (process.WorkingSet64 / 1048576.0, process.PeakWorkingSet64 / 1048576.0);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
            process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
