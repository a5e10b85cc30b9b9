using System.Text.Json;
using System.Text.Json.Serialization;
using Zintra.Platform;

namespace Zintra.Game.Analysis;

/// The games played on this device, in one JSON file rewritten atomically on every new game.
/// An unreadable file is copied aside (path + ".unreadable") and the store starts empty, as the
/// preferences do.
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

    private readonly string path;
    private readonly IDebugLog? log;
    private readonly List<GameRecord> games = [];
    private readonly HashSet<string> ids = new(StringComparer.Ordinal);

    private sealed class Stored
    {
        public List<GameRecord>? Games { get; set; }
    }

    public StatsStore(string path, IDebugLog? log = null)
    {
        this.path = path;
        this.log = log;
        foreach (var g in Read()) Keep(g);
    }

    /// The games in the order they were recorded.
    public IReadOnlyList<GameRecord> Games => games;

    public Statistics Statistics() => Analysis.Statistics.From(games);

    /// Records a game and writes the file. Returns false, and writes nothing, when a game with
    /// the same id is already recorded. When the file cannot be written the game is still kept
    /// for this run (and written with the next game) and the IOException or
    /// UnauthorizedAccessException goes to the caller. Throws ArgumentException on an unsound record.
    public bool Add(GameRecord game)
    {
        if (game.Problem() is { } problem) throw new ArgumentException(problem, nameof(game));
        // Another window on the same data folder may have written games since this one read.
        foreach (var g in Read()) Keep(g);
        if (!Keep(game)) return false;
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(new Stored { Games = games }, Json));
        return true;
    }

    private bool Keep(GameRecord game)
    {
        if (!ids.Add(game.Id)) return false;
        games.Add(game);
        return true;
    }

    private List<GameRecord> Read()
    {
        if (!File.Exists(path)) return [];
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(path), Json);
            var read = stored?.Games ?? throw new JsonException("no games list");
            foreach (var g in read)
                if ((g is null ? "an empty entry" : g.Problem()) is { } problem) throw new JsonException($"an unsound game: {problem}");
            return read;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection rather than overwrite it on the next write.
            var aside = path + ".unreadable";
            try { File.Copy(path, aside, overwrite: true); } catch (IOException) { }
            log?.Write($"statistics unreadable ({e.GetType().Name}), going on without them; kept a copy at {aside}");
            return [];
        }
    }
}
