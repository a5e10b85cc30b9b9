using System.Text.Json;
using System.Text.Json.Serialization;
using Zintra.Platform;

namespace Zintra.Game.Analysis;

/// A signed-in player's game kept on the device until the server has confirmed it.
public sealed record PendingGame(string Nickname, GameRecord Game);

/// The games played on this device, in one JSON file rewritten atomically on every change: the
/// offline games, and the signed-in games the server has not confirmed yet. An unreadable file is
/// copied aside (path + ".unreadable") and the store starts empty, as the preferences do.
public sealed class StatsStore
{
    /// The file's name in the data folder.
    public const string FileName = "stats.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
        WriteIndented = true,
        // A game with a field missing or null is damage, not a game.
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
    };

    private readonly string? path;
    private readonly IDebugLog? log;
    private readonly List<GameRecord> games = [];
    private readonly HashSet<string> ids = new(StringComparer.Ordinal);
    private readonly List<PendingGame> pending = [];
    // Confirmed in this run: never taken back from a file written before the confirmation.
    private readonly HashSet<string> confirmed = new(StringComparer.Ordinal);

    private sealed class Stored
    {
        public List<GameRecord>? Games { get; set; }
        public List<PendingGame>? Pending { get; set; }
    }

    public StatsStore(string path, IDebugLog? log = null)
    {
        this.path = path;
        this.log = log;
        Merge();
    }

    private StatsStore() { }

    /// A store that keeps its games for the run only, where nothing may be kept on disk.
    public static StatsStore InMemory() => new();

    /// The offline games in the order they were recorded.
    public IReadOnlyList<GameRecord> Games => games;

    public Statistics Statistics() => Analysis.Statistics.From(games);

    /// Records an offline game and writes the file. Returns false, and writes nothing, when a game
    /// with the same id is already recorded. When the file cannot be written the game is still kept
    /// for this run (and written with the next change) and the IOException or
    /// UnauthorizedAccessException goes to the caller. Throws ArgumentException on an unsound record.
    public bool Add(GameRecord game)
    {
        if (game.Problem() is { } problem) throw new ArgumentException(problem, nameof(game));
        // Another window on the same data folder may have written games since this one read.
        Merge();
        if (!Keep(game)) return false;
        Write();
        return true;
    }

    /// The player's games still to be sent, in the order they were recorded (this window's and,
    /// from the file, any other's).
    public IReadOnlyList<GameRecord> PendingOf(string nickname)
    {
        Merge();
        return [.. pending.Where(p => p.Nickname == nickname).Select(p => p.Game)];
    }

    /// Keeps a signed-in game until Confirm. False, and nothing written, for an id already kept or
    /// confirmed. Failures to write as for Add.
    public bool AddPending(string nickname, GameRecord game)
    {
        if (string.IsNullOrEmpty(nickname)) throw new ArgumentException("a pending game needs its player", nameof(nickname));
        if (game.Problem() is { } problem) throw new ArgumentException(problem, nameof(game));
        Merge();
        if (!KeepPending(new PendingGame(nickname, game))) return false;
        Write();
        return true;
    }

    /// The server has the game (or will never take it): it is no longer pending. Failures to write
    /// as for Add; the game is no longer pending in this run either way.
    public void Confirm(string id)
    {
        Merge();
        confirmed.Add(id);
        if (pending.RemoveAll(p => p.Game.Id == id) > 0) Write();
    }

    private void Merge()
    {
        var (readGames, readPending) = Read();
        foreach (var g in readGames) Keep(g);
        foreach (var p in readPending) KeepPending(p);
    }

    private bool Keep(GameRecord game)
    {
        if (!ids.Add(game.Id)) return false;
        games.Add(game);
        return true;
    }

    private bool KeepPending(PendingGame game)
    {
        if (confirmed.Contains(game.Game.Id) || pending.Any(p => p.Game.Id == game.Game.Id)) return false;
        pending.Add(game);
        return true;
    }

    private void Write()
    {
        if (path != null) AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(new Stored { Games = games, Pending = pending }, Json));
    }

    private (List<GameRecord> Games, List<PendingGame> Pending) Read()
    {
        if (path == null || !File.Exists(path)) return ([], []);
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(path), Json);
            var read = stored?.Games ?? throw new JsonException("no games list");
            foreach (var g in read)
                if ((g is null ? "an empty entry" : g.Problem()) is { } problem) throw new JsonException($"an unsound game: {problem}");
            // Files from before signed-in games were kept have no pending list.
            var waiting = stored.Pending ?? [];
            foreach (var p in waiting)
                if ((p is null || string.IsNullOrEmpty(p.Nickname) ? "an entry without its player" : p.Game.Problem()) is { } problem)
                    throw new JsonException($"an unsound pending game: {problem}");
            return (read, waiting);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection rather than overwrite it on the next write.
            var aside = path + ".unreadable";
            try { File.Copy(path, aside, overwrite: true); } catch (IOException) { }
            log?.Write($"statistics unreadable ({e.GetType().Name}), going on without them; kept a copy at {aside}");
            return ([], []);
        }
    }
}
