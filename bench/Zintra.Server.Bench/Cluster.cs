using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Zintra.Server.Bench;

/// <summary>
/// A deployment in miniature on this machine: a PostgreSQL server of its own (its own data folder, reached on a Unix
/// socket in that folder, so it takes no port and never touches another PostgreSQL here), several server instances,
/// and HAProxy in front of them, round robin with no stickiness, as docs/server.md configures it. Instances can be
/// killed, drained and replaced by another executable on the same port. Everything lives in one temporary folder
/// and is stopped, by its process id, when the cluster is disposed.
/// </summary>
internal sealed class Cluster : IAsyncDisposable
{
    private readonly string folder;
    private readonly List<Process> helpers = [];
    private readonly List<Instance> instances = [];
    private readonly string socketDir;
    private Process? postgres;
    private Process? haproxy;

    private Cluster(string folder)
    {
        this.folder = folder;
        socketDir = Path.Combine(folder, "pg-socket");
    }

    public IReadOnlyList<Instance> Instances => instances;

    /// <summary>The balancer's address: every player's requests go here.</summary>
    public Uri Front { get; private set; } = null!;

    public string ConnectionString { get; private set; } = "";

    public double HoldSeconds { get; private set; }

    /// <summary>Settings every instance shares (besides the database): what docs/server.md lists.</summary>
    private readonly Dictionary<string, string> shared = [];

    public static async Task<Cluster> StartAsync(int count, string executable, double holdSeconds, int maxConnections,
        int postgresConnections = 300, int poolPerInstance = 60, IReadOnlyDictionary<string, string>? settings = null, bool http2 = false)
    {
        var cluster = new Cluster(Path.Combine(Path.GetTempPath(), "zintra-cluster-" + Guid.NewGuid().ToString("N")[..12])) { Http2 = http2 };
        Directory.CreateDirectory(cluster.folder);
        try
        {
            await cluster.StartPostgresAsync(postgresConnections);
            cluster.HoldSeconds = holdSeconds;
            cluster.ConnectionString = $"Host={cluster.socketDir};Username=zintra;Database=zintra;Maximum Pool Size={poolPerInstance}";
            cluster.shared["Storage__Provider"] = "Postgres";
            cluster.shared["ConnectionStrings__Game"] = cluster.ConnectionString;
            cluster.shared["LongPoll__HoldSeconds"] = holdSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cluster.shared["Proxy__KnownProxies"] = "127.0.0.1";
            cluster.shared["Daily__Key"] = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            cluster.shared["Logging__LogLevel__Default"] = "Warning";
            cluster.shared["Logging__LogLevel__Zintra.Server.Refusals"] = "Information";
            foreach (var (key, value) in settings ?? new Dictionary<string, string>())
                cluster.shared[key] = value;
            if (http2)
                cluster.shared["Kestrel__EndpointDefaults__Protocols"] = "Http2";
            // The first instance makes the schema alone; the others start on it.
            cluster.instances.Add(await Instance.StartAsync(cluster, 0, executable, null));
            var rest = await Task.WhenAll(Enumerable.Range(1, count - 1).Select(i => Instance.StartAsync(cluster, i, executable, null)));
            cluster.instances.AddRange(rest);
            await cluster.StartHaproxyAsync(maxConnections);
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    public IReadOnlyDictionary<string, string> SharedSettings => shared;

    /// <summary>
    /// Cleartext HTTP/2 from the clients to the balancer and from the balancer to the instances, many requests to a
    /// connection: for more held polls than a process may open files (the balancer holds two sockets a poll otherwise).
    /// HAProxy 2.6's HTTP/2 health check does not pass against Kestrel, so the instances are checked by a connection
    /// alone then: for the benchmarks, which lose no instance.
    /// </summary>
    public bool Http2 { get; private init; }

    public string Folder => folder;

    private static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public static void Signal(Process process, int signal)
    {
        if (kill(process.Id, signal) != 0)
            throw new InvalidOperationException($"kill {process.Id} {signal}: errno {Marshal.GetLastPInvokeError()}");
    }

    private static string PostgresBin()
    {
        var root = "/usr/lib/postgresql";
        var versions = Directory.Exists(root)
            ? Directory.GetDirectories(root).Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0).ToList()
            : [];
        return versions.Count > 0 ? Path.Combine(versions[0], "bin")
            : throw new InvalidOperationException("no PostgreSQL server binaries under /usr/lib/postgresql (apt-get install postgresql)");
    }

    /// <summary>Runs a PostgreSQL program as the postgres user when this is root (PostgreSQL refuses to run as root).</summary>
    private ProcessStartInfo AsPostgres(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(IsRoot ? "runuser" : program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (IsRoot)
        {
            foreach (var a in new[] { "-u", "postgres", "--", program })
                start.ArgumentList.Add(a);
        }
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        return start;
    }

    private async Task StartPostgresAsync(int maxConnections)
    {
        var bin = PostgresBin();
        var data = DataFolder;
        Directory.CreateDirectory(socketDir);
        if (IsRoot && OperatingSystem.IsLinux())
        {
            // The postgres user owns its folders; the rest of the tree stays root's.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            await RunAsync(new ProcessStartInfo("chown", ["postgres", socketDir]));
        }
        // initdb makes the data folder itself, in a folder it may write.
        Directory.CreateDirectory(Path.GetDirectoryName(data)!);
        if (IsRoot)
            await RunAsync(new ProcessStartInfo("chown", ["postgres", Path.GetDirectoryName(data)!]));
        await RunAsync(AsPostgres(Path.Combine(bin, "initdb"), "-D", data, "-U", "zintra", "--auth=trust", "-E", "UTF8", "--no-sync"));
        var start = AsPostgres(Path.Combine(bin, "postgres"), "-D", data, "-k", socketDir, "-c", "listen_addresses=",
            "-c", $"max_connections={maxConnections}", "-c", "shared_buffers=256MB", "-c", "log_min_messages=warning");
        if (Statements)
            foreach (var a in new[] { "-c", "shared_preload_libraries=pg_stat_statements" })
                start.ArgumentList.Add(a);
        postgres = Process.Start(start)!;
        Capture(postgres, Path.Combine(folder, "postgres.log"));
        var deadline = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(socketDir, ".s.PGSQL.5432")))
        {
            if (postgres.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(60))
                throw new InvalidOperationException("PostgreSQL did not start; see " + Path.Combine(folder, "postgres.log"));
            await Task.Delay(100);
        }
        // Ready once it takes connections (the socket shows a little before).
        await using var check = new Npgsql.NpgsqlConnection($"Host={socketDir};Username=zintra;Database=postgres");
        for (var i = 0; ; i++)
        {
            try
            {
                await check.OpenAsync();
                await using var create = new Npgsql.NpgsqlCommand("CREATE DATABASE zintra", check);
                await create.ExecuteNonQueryAsync();
                return;
            }
            catch (Npgsql.NpgsqlException) when (i < 100)
            {
                await Task.Delay(200);
            }
        }
    }

    /// <summary>A child's output and errors, line by line, into a file of the cluster's folder (appended: a replaced instance goes on in its predecessor's).</summary>
    private static void Capture(Process process, string path, Action<string>? each = null)
    {
        var log = new StreamWriter(path, append: true) { AutoFlush = true };
        var gate = new Lock();
        void Write(string? line)
        {
            if (line is null)
                return;
            each?.Invoke(line);
            lock (gate)
                log.WriteLine(line);
        }
        process.OutputDataReceived += (_, e) => Write(e.Data);
        process.ErrorDataReceived += (_, e) => Write(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private static async Task RunAsync(ProcessStartInfo start)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{start.FileName} {string.Join(' ', start.ArgumentList)} exited {process.ExitCode}: {await output}{await error}");
    }

    private static HttpClient NewProbe(Uri address, bool http2) => new()
    {
        BaseAddress = address,
        Timeout = TimeSpan.FromSeconds(5),
        DefaultRequestVersion = http2 ? HttpVersion.Version20 : HttpVersion.Version11,
        DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
    };

    /// <summary>A free loopback port for a program that cannot bind port 0 and say which it got (HAProxy).</summary>
    internal static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private string DataFolder => Path.Combine(folder, "pg", "data");

    private string StatsSocket => Path.Combine(folder, "haproxy.sock");

    private async Task StartHaproxyAsync(int maxConnections)
    {
        var config = Path.Combine(folder, "haproxy.cfg");
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            await File.WriteAllTextAsync(config, HaproxyConfig(port, maxConnections));
            var start = new ProcessStartInfo("haproxy", ["-db", "-f", config])
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            haproxy = Process.Start(start)!;
            Capture(haproxy, Path.Combine(folder, "haproxy.log"));
            Front = new Uri($"http://127.0.0.1:{port}/");
            using var http = NewProbe(Front, Http2);
            for (var i = 0; i < 100 && !haproxy.HasExited; i++)
            {
                try
                {
                    if ((await http.GetAsync("health/ready")).IsSuccessStatusCode && await UpCountAsync() == instances.Count)
                        return;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or SocketException or IOException)
                {
                }
                await Task.Delay(200);
            }
            if (!haproxy.HasExited)
                Signal(haproxy, 9);
            await haproxy.WaitForExitAsync();
            // Another process may have taken the port in between: once more, with another.
            if (attempt >= 2)
                throw new InvalidOperationException("HAProxy did not start; see " + Path.Combine(folder, "haproxy.log"));
        }
    }

    /// <summary>The configuration docs/server.md shows, with this cluster's ports.</summary>
    private string HaproxyConfig(int port, int maxConnections)
    {
        var hold = (int)Math.Ceiling(HoldSeconds);
        // Sockets: HAProxy takes two a connection and refuses to start past the process's file limit (20,000 here). Over
        // HTTP/2 a connection carries up to 100 requests, so far fewer connections carry all the players; a server's
        // maxconn counts its requests in either case.
        var sockets = Http2 ? Math.Min(maxConnections, 9_000) : maxConnections;
        var servers = new StringBuilder();
        foreach (var instance in instances)
            servers.AppendLine($"    server s{instance.Index} 127.0.0.1:{instance.Port} check maxconn {maxConnections / instances.Count + 1000}" +
                (Http2 ? " proto h2" : ""));
        return $$"""
            global
                maxconn {{sockets + 500}}
                stats socket {{StatsSocket}} mode 600 level admin
            defaults
                mode http
                option httplog
                option forwardfor
                option redispatch
                retries 3
                retry-on conn-failure empty-response
                timeout connect 2s
                timeout client {{hold + 20}}s
                timeout server {{hold + 20}}s
                timeout http-keep-alive 30s
                timeout queue 5s
            frontend game
                bind 127.0.0.1:{{port}}{{(Http2 ? " proto h2" : "")}}
                maxconn {{sockets}}
                default_backend instances
            backend instances
                balance roundrobin
            {{(Http2 ? "" : "    option httpchk GET /health/ready\n    http-check expect status 200\n")}}                default-server inter 1s fall 2 rise 2 slowstart 0s
            {{servers}}
            """;
    }

    /// <summary>How many servers HAProxy takes as up right now, from its statistics socket.</summary>
    public async Task<int> UpCountAsync() =>
        (await StatsAsync()).Count(s => s.Status.StartsWith("UP", StringComparison.Ordinal));

    /// <summary>Each server's line of "show stat": name, status, sessions so far, requests HAProxy sent again (retries and redispatches).</summary>
    public async Task<List<(string Server, string Status, long Sessions, long Resent)>> StatsAsync()
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await socket.ConnectAsync(new UnixDomainSocketEndPoint(StatsSocket));
        await socket.SendAsync(Encoding.ASCII.GetBytes("show stat\n"));
        var text = new StringBuilder();
        var buffer = new byte[65536];
        int read;
        while ((read = await socket.ReceiveAsync(buffer)) > 0)
            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        var rows = new List<(string, string, long, long)>();
        static long Number(string cell) => long.TryParse(cell, out var n) ? n : 0;
        foreach (var line in text.ToString().Split('\n'))
        {
            var cells = line.Split(',');
            if (cells.Length > 17 && cells[0] == "instances" && cells[1].StartsWith('s'))
                rows.Add((cells[1], cells[17], Number(cells[7]), Number(cells[15]) + Number(cells[16])));
        }
        return rows;
    }

    /// <summary>Waits until HAProxy sees the instance as <paramref name="up"/> (or not), at most <paramref name="patience"/>.</summary>
    public async Task<TimeSpan> WaitForStateAsync(Instance instance, bool up, TimeSpan patience)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < patience)
        {
            var status = (await StatsAsync()).FirstOrDefault(s => s.Server == "s" + instance.Index).Status ?? "";
            if (status.StartsWith("UP", StringComparison.Ordinal) == up)
                return watch.Elapsed;
            await Task.Delay(100);
        }
        throw new TimeoutException($"HAProxy did not see instance {instance.Index} {(up ? "up" : "down")} within {patience.TotalSeconds:F0} s");
    }

    /// <summary>HAProxy's count of sessions it gave the instance's place so far.</summary>
    public async Task<long> SessionsAsync(Instance instance) =>
        (await StatsAsync()).FirstOrDefault(s => s.Server == "s" + instance.Index).Sessions;

    /// <summary>Requests HAProxy sent again to another server after a connection failure or an empty response.</summary>
    public async Task<long> ResentAsync() => (await StatsAsync()).Sum(s => s.Resent);

    /// <summary>Waits until the balancer sends the instance players' requests again: up, and its count of sessions growing.</summary>
    public async Task<TimeSpan> WaitForTrafficAsync(Instance instance, TimeSpan patience)
    {
        var watch = Stopwatch.StartNew();
        await WaitForStateAsync(instance, up: true, patience);
        var before = await SessionsAsync(instance);
        while (watch.Elapsed < patience)
        {
            if (await SessionsAsync(instance) > before + 5)
                return watch.Elapsed;
            await Task.Delay(100);
        }
        throw new TimeoutException($"HAProxy sent instance {instance.Index} no players within {patience.TotalSeconds:F0} s");
    }

    /// <summary>kill -9: the instance is gone at once, its polls and connections cut.</summary>
    public async Task KillAsync(Instance instance)
    {
        Signal(instance.Process, 9);
        await instance.Process.WaitForExitAsync();
    }

    /// <summary>SIGTERM, as systemd stops a unit: the instance drains and exits by itself.</summary>
    public async Task<TimeSpan> StopAsync(Instance instance, TimeSpan patience)
    {
        var watch = Stopwatch.StartNew();
        Signal(instance.Process, 15);
        using var cut = new CancellationTokenSource(patience);
        try
        {
            await instance.Process.WaitForExitAsync(cut.Token);
        }
        catch (OperationCanceledException)
        {
            Signal(instance.Process, 9);
            await instance.Process.WaitForExitAsync();
            throw new TimeoutException($"instance {instance.Index} did not stop within {patience.TotalSeconds:F0} s of SIGTERM");
        }
        return watch.Elapsed;
    }

    /// <summary>A new process in the place of one that ended: same port, the given executable.</summary>
    public async Task<Instance> ReplaceAsync(Instance old, string executable)
    {
        var next = await Instance.StartAsync(this, old.Index, executable, old.Port);
        instances[instances.IndexOf(old)] = next;
        old.Process.Dispose();
        return next;
    }

    /// <summary>ZINTRA_CLUSTER_STATEMENTS=1: the database counts its statements, printed (the most run first) as the cluster stops.</summary>
    private static bool Statements => Environment.GetEnvironmentVariable("ZINTRA_CLUSTER_STATEMENTS") == "1";

    private async Task PrintStatementsAsync()
    {
        try
        {
            await using var db = new Npgsql.NpgsqlConnection(ConnectionString);
            await db.OpenAsync();
            await using (var create = new Npgsql.NpgsqlCommand("CREATE EXTENSION IF NOT EXISTS pg_stat_statements", db))
                await create.ExecuteNonQueryAsync();
            await using var read = new Npgsql.NpgsqlCommand(
                "SELECT calls, round(total_exec_time)::bigint, left(regexp_replace(query, '\\s+', ' ', 'g'), 160) FROM pg_stat_statements " +
                "ORDER BY calls DESC LIMIT 15", db);
            await using var row = await read.ExecuteReaderAsync();
            Console.Error.WriteLine("Statements (calls, ms in all, statement):");
            while (await row.ReadAsync())
                Console.Error.WriteLine($"  {row.GetInt64(0)}  {row.GetInt64(1)} ms  {row.GetString(2)}");
        }
        catch (Npgsql.NpgsqlException e)
        {
            Console.Error.WriteLine("Statements not read: " + e.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Statements && postgres is { HasExited: false })
            await PrintStatementsAsync();
        foreach (var p in new[] { haproxy }.Concat(instances.Select(i => i.Process)).Concat(helpers))
        {
            try
            {
                if (p is { HasExited: false })
                {
                    Signal(p, 9);
                    await p.WaitForExitAsync();
                }
            }
            catch (InvalidOperationException)
            {
            }
        }
        if (postgres is { HasExited: false })
        {
            // The fast shutdown; the postgres user's process is signalled through runuser's child.
            Npgsql.NpgsqlConnection.ClearAllPools();
            try
            {
                await RunAsync(AsPostgres(Path.Combine(PostgresBin(), "pg_ctl"), "-D", DataFolder, "-m", "fast", "-w", "stop"));
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
            }
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try
            {
                await postgres.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                Console.Error.WriteLine("PostgreSQL did not stop within 30 s");
            }
        }
        if (Environment.GetEnvironmentVariable("ZINTRA_CLUSTER_KEEP") is null)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"could not delete {folder}: {e.Message}");
            }
        }
    }

    /// <summary>One server process behind the balancer.</summary>
    internal sealed class Instance
    {
        private Instance(int index, int port, Process process, string executable)
        {
            Index = index;
            Port = port;
            Process = process;
            Executable = executable;
        }

        public int Index { get; }
        public int Port { get; }
        public Process Process { get; }
        public string Executable { get; }
        public string Version { get; private set; } = "";

        public static async Task<Instance> StartAsync(Cluster cluster, int index, string executable, int? port)
        {
            var dll = executable.EndsWith(".dll", StringComparison.Ordinal);
            var start = new ProcessStartInfo(dll ? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" : executable)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            if (dll)
                start.ArgumentList.Add(executable);
            start.ArgumentList.Add($"--Urls=http://127.0.0.1:{port ?? 0}");
            start.ArgumentList.Add($"--Data:Folder={Path.Combine(cluster.folder, "data" + index)}");
            foreach (var (key, value) in cluster.shared)
                start.Environment[key] = value;
            var process = Process.Start(start)!;
            var listening = new Zintra.Testing.ReportedAddress(Zintra.Testing.ReportedAddress.AspNetListening);
            Capture(process, Path.Combine(cluster.folder, $"instance{index}.log"), listening.Line);
            var address = await listening.WaitAsync(process, TimeSpan.FromSeconds(120));
            var instance = new Instance(index, address.Port, process, executable);
            using var http = NewProbe(address, cluster.Http2);
            for (var i = 0; i < 600; i++)
            {
                try
                {
                    using var ready = await http.GetAsync("health/ready");
                    if (ready.IsSuccessStatusCode)
                    {
                        instance.Version = ready.Headers.TryGetValues("Zintra-Version", out var v) ? v.First() : "";
                        return instance;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                }
                await Task.Delay(100);
            }
            throw new TimeoutException($"instance {index} did not become ready");
        }

        /// <summary>Resident memory now, in MiB.</summary>
        public double MemoryMiB
        {
            get
            {
                Process.Refresh();
                return Process.WorkingSet64 / 1048576.0;
            }
        }

        public TimeSpan CpuTime
        {
            get
            {
                Process.Refresh();
                return Process.TotalProcessorTime;
            }
        }
    }
}
