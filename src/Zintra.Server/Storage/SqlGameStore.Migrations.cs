using System.Security.Cryptography;
using System.Text;
using Dapper;
using Zintra.Server.Accounts;

namespace Zintra.Server.Storage;

internal abstract partial class SqlGameStore
{
    /// <summary>
    /// The schema, one entry per version (entry 0 makes version 1), each a list of statements run in one transaction
    /// with the version's row in <c>schema_migrations</c>.
    /// <para>
    /// How to add a migration: append one entry at the end of both providers' lists (<see cref="SqliteGameStore"/> and
    /// <see cref="PostgresGameStore"/>), doing the same thing in each database's dialect, and append its fingerprints
    /// to the table in the tests' <c>MigrationTests</c> (the test that fails prints them). Never edit, reorder or
    /// remove an entry that is on main: databases out there were made by it, each remembers the fingerprint of every
    /// version it took, and a server whose list differs from what a database took refuses to start. A step that
    /// needs code rather than SQL is a marker constant (<see cref="FillNicknameKeys"/>) handled in
    /// <see cref="RunStepAsync"/>. Keep a step fast on a million players (set-based SQL, no per-row round trip): the
    /// server answers only once the schema is current. The upgrade tests start from every earlier version on both
    /// databases by themselves; give them a row for a new table in <c>MigrationTests.SeedAsync</c>.
    /// </para>
    /// </summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    /// <summary>For tests of a migration: <see cref="InitializeAsync"/> stops at this schema version.</summary>
    internal int LastVersion { get; init; } = int.MaxValue;

    /// <summary>The schema version this server brings a database to.</summary>
    internal int SchemaVersion => Migrations.Count;

    /// <summary>In a migration, the step both databases take alike, in code: keys for the nicknames already there.</summary>
    protected const string FillNicknameKeys = "-- fill nickname keys";

    /// <summary>In a migration: the star counts of the players already there.</summary>
    protected const string FillStarCounts = "-- fill star counts";

    /// <summary>In a migration: totals below 0 (which a client could once set) made 0, their counts moved with them.</summary>
    protected const string ClampNegativeTotals = "-- clamp negative totals";

    /// <summary>What identifies a migration's statements; line ends do not count.</summary>
    internal static string Fingerprint(IEnumerable<string> statements)
    {
        var text = string.Join("\n;\n", statements.Select(s => s.ReplaceLineEndings("\n").Trim()));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
    }

    /// <summary>The fingerprint of every version of this server's list, in order.</summary>
    internal IReadOnlyList<string> Fingerprints => [.. Migrations.Select(Fingerprint)];

    public virtual async Task InitializeAsync(CancellationToken ct)
    {
        await using var scope = await BeginWriteAsync(null, ct);
        // A migration of many players may take a while; no request waits for it.
        scope.CommandTimeout = 0;
        await PrepareMigrationAsync(scope);
        // Kept for the servers before schema_migrations, which read their version from here.
        await scope.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        await scope.ExecuteAsync(
            "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT NOT NULL PRIMARY KEY, fingerprint TEXT NOT NULL, " +
            "server_version TEXT NOT NULL, applied_at BIGINT NOT NULL)");
        var version = (int)(await scope.QuerySingleOrDefaultAsync<long?>("SELECT MAX(version) FROM schema_version") ?? 0);
        var taken = (await scope.QueryAsync<(long Version, string Fingerprint, string Server)>(
                "SELECT version, fingerprint, server_version FROM schema_migrations ORDER BY version"))
            .ToDictionary(m => (int)m.Version);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var fingerprints = Fingerprints;

        if (version > fingerprints.Count)
        {
            var by = taken.TryGetValue(version, out var newest) && newest.Server.Length > 0 ? newest.Server : "a newer server";
            throw new StartupException(
                $"The database's schema is version {version} (from {ServerVersion.Product} {by}); this server, {ServerVersion.Text}, " +
                $"knows versions up to {fingerprints.Count}: run {by} or later, or restore the backup made before the upgrade.");
        }
        for (var v = 1; v <= version; v++)
        {
            if (!taken.TryGetValue(v, out var row))
                // Taken before the database kept fingerprints: by this list's own entry, as far as can be known.
                await RecordAsync(scope, v, fingerprints[v - 1], "", now);
            else if (row.Fingerprint != fingerprints[v - 1])
                throw new StartupException(
                    $"The database took schema version {v} as {row.Fingerprint}, but this server's version {v} is " +
                    $"{fingerprints[v - 1]}: its list of migrations was changed rather than added to; this server cannot run on it.");
        }

        for (var next = version; next < Math.Min(Migrations.Count, LastVersion); next++)
        {
            foreach (var statement in Migrations[next])
                await RunStepAsync(scope, statement);
            await scope.ExecuteAsync("DELETE FROM schema_version");
            await scope.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", new { v = next + 1 });
            await RecordAsync(scope, next + 1, fingerprints[next], ServerVersion.Text, now);
        }
        await scope.CommitAsync();
    }

    private static readonly Query SchemaVersionQuery = new("SELECT MAX(version) FROM schema_version");

    /// <summary>The schema version the database is at, as the server left it; 0 for an empty one.</summary>
    internal Task<int> ReadSchemaVersionAsync(CancellationToken ct) =>
        ReadAsync(SchemaVersionQuery, r => r.Read() && !r.IsDBNull(0) ? (int)r.GetInt64(0) : 0, ct);

    /// <summary>Settings of the migration's transaction alone, such as the memory its joins and sorts may take.</summary>
    protected virtual Task PrepareMigrationAsync(WriteScope scope) => Task.CompletedTask;

    private static Task RecordAsync(WriteScope scope, int version, string fingerprint, string server, long now) =>
        scope.ExecuteAsync(
            "INSERT INTO schema_migrations (version, fingerprint, server_version, applied_at) VALUES (@version, @fingerprint, @server, @now)",
            new { version = (long)version, fingerprint, server, now });

    private async Task RunStepAsync(WriteScope scope, string statement)
    {
        if (statement == FillNicknameKeys)
            await FillNicknameKeysAsync(scope);
        else if (statement == FillStarCounts)
            await FillStarCountsAsync(scope);
        else if (statement == ClampNegativeTotals)
            await ClampNegativeTotalsAsync(scope);
        else
            await RunStatementAsync(scope, statement);
    }

    /// <summary>One statement of a migration as it stands; a database may run one the way it runs fastest, to the same end.</summary>
    protected virtual Task RunStatementAsync(WriteScope scope, string statement) => scope.ExecuteAsync(statement);

    /// <summary>
    /// Keys for the accounts made before nicknames had one. Of accounts that already look alike, the oldest takes
    /// the key, so no new look-alike can sign up; the others keep their nickname, and log in by it, without a key.
    /// </summary>
    private async Task FillNicknameKeysAsync(WriteScope scope)
    {
        var players = (await scope.QueryAsync<(string Nickname, long CreatedAt)>("SELECT nickname, created_at FROM players")).ToArray();
        // The keys are the slow part of a large database, and each stands alone.
        var keys = new string[players.Length];
        Parallel.For(0, players.Length, i => keys[i] = Nickname.Key(players[i].Nickname));
        // One pass instead of a sort: of the players with one key, the oldest (then the first by code point) keeps it.
        var owner = new Dictionary<string, int>(players.Length, StringComparer.Ordinal);
        for (var i = 0; i < players.Length; i++)
        {
            if (!owner.TryGetValue(keys[i], out var held)
                || players[i].CreatedAt < players[held].CreatedAt
                || (players[i].CreatedAt == players[held].CreatedAt && string.CompareOrdinal(players[i].Nickname, players[held].Nickname) < 0))
                owner[keys[i]] = i;
        }
        var keyed = owner.Select(o => (players[o.Value].Nickname, Key: o.Key)).ToList();
        await SetNicknameKeysAsync(scope, keyed, [.. players.Select(p => p.Nickname)]);
    }

    /// <summary>
    /// Every total below 0 becomes 0. A player on the ranking has its counts moved as any change of a total moves them; a
    /// banned one is in no count. Few such totals (only a client could set one) move level by level, all at once: the
    /// counts under their prefixes go down by as many, and 0's prefix up by all of them. Many (a database a client
    /// wrote any total into) and the counts are made again from the totals, which is then the shorter way.
    /// </summary>
    private async Task ClampNegativeTotalsAsync(WriteScope scope)
    {
        const string Negative = "FROM players WHERE stars < 0 AND banned_at IS NULL";
        const string Add = " ON CONFLICT (level, prefix) DO UPDATE SET players = star_counts.players + excluded.players";
        if (await scope.QuerySingleAsync<long>("SELECT COUNT(*) FROM players WHERE stars < 0") > ManyNegativeTotals)
        {
            await scope.ExecuteAsync("UPDATE players SET stars = 0 WHERE stars < 0");
            await scope.ExecuteAsync(EmptyStarCounts);
            await FillStarCountsAsync(scope, ranked: true);
            return;
        }
        for (var level = 0; level <= StarCounts.Levels; level++)
        {
            await scope.ExecuteAsync($"INSERT INTO star_counts (level, prefix, players) SELECT {level}, {StarCounts.PrefixSql("stars", level)}, " +
                $"-COUNT(*) {Negative} GROUP BY {StarCounts.PrefixSql("stars", level)}" + Add);
            await scope.ExecuteAsync($"INSERT INTO star_counts (level, prefix, players) SELECT {level}, {StarCounts.Prefix(0, level)}, COUNT(*) " +
                $"{Negative} HAVING COUNT(*) > 0" + Add);
        }
        await scope.ExecuteAsync("UPDATE players SET stars = 0 WHERE stars < 0");
    }

    private const int ManyNegativeTotals = 10_000;

    /// <summary>Every row of the counts out, in the database's quickest way.</summary>
    protected virtual string EmptyStarCounts => "DELETE FROM star_counts";

    /// <summary>The counts of the ranking, from the players as they stand (with <paramref name="ranked"/>, those not
    /// banned: the schema has bans), into an empty table.</summary>
    protected virtual async Task FillStarCountsAsync(WriteScope scope, bool ranked = false)
    {
        foreach (var fill in StarCounts.FillSql(ranked ? "WHERE banned_at IS NULL" : ""))
            await scope.ExecuteAsync(fill);
    }

    /// <summary>Sets the nickname key of each named player, in as few statements as the database allows; the others of
    /// <paramref name="everyone"/> keep none.</summary>
    protected virtual async Task SetNicknameKeysAsync(WriteScope scope, IReadOnlyList<(string Nickname, string Key)> keys,
        IReadOnlyList<string> everyone)
    {
        foreach (var batch in keys.Chunk(500))
        {
            var values = new DynamicParameters();
            for (var i = 0; i < batch.Length; i++)
            {
                values.Add("n" + i, batch[i].Nickname);
                values.Add("k" + i, batch[i].Key);
            }
            // VALUES columns are column1, column2 in both databases.
            await scope.ExecuteAsync(
                "UPDATE players SET nickname_key = v.column2 FROM (VALUES " +
                string.Join(", ", batch.Select((_, i) => $"(@n{i}, @k{i})")) + ") AS v WHERE players.nickname = v.column1",
                values);
        }
    }
}
