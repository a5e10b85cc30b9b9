using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

/// <summary>
/// Requests the game never makes, across every endpoint: each gets its 4xx and "Error", and the database is
/// exactly as before. Each would change something if the server took it (sent with the player's own session).
/// </summary>
public abstract class BadRequestTests(StorageFixture storage)
{
    /// <param name="OnKestrel">The case needs a socket; the others are sent to the server in process.</param>
    public sealed record Case(string Method, string Path, string? Body, string ContentType, string Session, int Status, bool OnKestrel = false);

    private enum Kind { Nickname, Password, Room, Integer, Code, GameId, Outcome, Instant, Guess, AdToken, Flag }

    private sealed record Field(string Name, Kind Kind, string Valid);

    private const string Form = "application/x-www-form-urlencoded";

    // Placeholders filled from the scenario: {me} acts; {W} is its room waiting alone; {M} its room with {other}.
    private static readonly (string Path, Field[] Fields)[] Endpoints =
    [
        ("/Login.php", [new("nickname", Kind.Nickname, "{me}"), new("password", Kind.Password, "{mypw}")]),
        ("/LoginPunti.php", [new("nickname", Kind.Nickname, "{me}"), new("password", Kind.Password, "{mypw}")]),
        ("/checkUsername.php", [new("nickname", Kind.Nickname, "{new}")]),
        ("/signin.php", [new("nickname", Kind.Nickname, "{new}"), new("password", Kind.Password, "pw12345")]),
        ("/Punti.php", [new("nickname", Kind.Nickname, "{me}")]),
        ("/Ranking.php", [new("nickname", Kind.Nickname, "{me}")]),
        ("/Leaderboard.php", []),
        ("/AggiornaPunti.php", [new("nickname", Kind.Nickname, "{me}"), new("punti", Kind.Integer, "55")]),
        ("/activeRooms.php", [new("level", Kind.Integer, "7")]),
        ("/Partita.php", [new("room", Kind.Room, "{newroom}"), new("utente", Kind.Nickname, "{me}"),
            new("punteggio", Kind.Integer, "0"), new("level", Kind.Integer, "9"), new("codice", Kind.Code, "1234")]),
        ("/CheckAvversario.php", [new("room", Kind.Room, "{W}"), new("utente", Kind.Nickname, "{me}"), new("level", Kind.Integer, "7")]),
        ("/Free.php", [new("room", Kind.Room, "{W}"), new("utente", Kind.Nickname, "{me}")]),
        ("/Stelle.php", [new("utente", Kind.Nickname, "{me}")]),
        ("/annulla.php", [new("room", Kind.Room, "{W}"), new("utente", Kind.Nickname, "{me}")]),
        ("/prendiCodice.php", [new("room", Kind.Room, "{W}"), new("utente", Kind.Nickname, "{me}")]),
        ("/Check.php", [new("room", Kind.Room, "{M}"), new("utente", Kind.Nickname, "{me}")]),
        ("/AggiornaPartita.php", [new("room", Kind.Room, "{M}"), new("utente", Kind.Nickname, "{me}"),
            new("punteggio", Kind.Integer, "3"), new("level", Kind.Integer, "0")]),
        ("/Elimina.php", [new("room", Kind.Room, "{M}")]),
        ("/Mossa.php", [new("room", Kind.Room, "{M}"), new("utente", Kind.Nickname, "{me}"), new("mosse", Kind.Integer, "2")]),
        ("/Duello.php", [new("room", Kind.Room, "{M}"), new("utente", Kind.Nickname, "{me}")]),
        ("/Abbandona.php", [new("room", Kind.Room, "{M}"), new("utente", Kind.Nickname, "{me}")]),
        ("/Vittoria.php", [new("room", Kind.Room, "{M}"), new("utente", Kind.Nickname, "{me}")]),
        ("/Rivincita.php", [new("room", Kind.Room, "{M}"), new("utente", Kind.Nickname, "{me}"), new("rivincita", Kind.Integer, "1")]),
        ("/RegistraPartita.php", [new("nickname", Kind.Nickname, "{me}"), new("game", Kind.GameId, "{game}"),
            new("level", Kind.Integer, "3"), new("moves", Kind.Integer, "6"), new("outcome", Kind.Outcome, "won"),
            new("seconds", Kind.Integer, "80"), new("finished", Kind.Instant, "1766491200000")]),
        ("/Statistiche.php", [new("nickname", Kind.Nickname, "{me}"), new("giornaliere", Kind.Flag, "1")]),
        ("/ApriLivello.php", [new("nickname", Kind.Nickname, "{me}"), new("level", Kind.Integer, "2")]),
        ("/TentativoLivello.php", [new("nickname", Kind.Nickname, "{me}"), new("game", Kind.GameId, "{G}"),
            new("mossa", Kind.Integer, "1"), new("tentativo", Kind.Guess, "1234")]),
        ("/LasciaLivello.php", [new("nickname", Kind.Nickname, "{me}"), new("game", Kind.GameId, "{G}")]),
        ("/Annuncio.php", [new("nickname", Kind.Nickname, "{me}")]),
        ("/Premio.php", [new("nickname", Kind.Nickname, "{me}"), new("annuncio", Kind.AdToken, "{A}")]),
    ];

    private static readonly HashSet<string> ActInAPlayersName =
    [
        "/AggiornaPunti.php", "/Partita.php", "/CheckAvversario.php", "/Free.php", "/annulla.php", "/prendiCodice.php",
        "/Check.php", "/AggiornaPartita.php", "/Elimina.php", "/RegistraPartita.php", "/Statistiche.php",
        "/Mossa.php", "/Duello.php", "/Abbandona.php", "/Vittoria.php", "/Rivincita.php",
        "/ApriLivello.php", "/TentativoLivello.php", "/LasciaLivello.php", "/Annuncio.php", "/Premio.php",
    ];

    private static readonly Dictionary<Kind, string[]> IllFormed = new()
    {
        [Kind.Nickname] = ["", "abcdefghijk", "ab+cd", "ab%0Acd", "ab%FFcd", "%ED%A0%80"],
        [Kind.Password] = ["", new string('p', 257), "pw%FF", "pw%00"],
        [Kind.Room] = ["", new string('r', 65), "ab+cd", "ab%09cd", "ab%C3", "ab%C2%A0cd"],
        [Kind.Integer] = ["", "12a", "1.5", "+1", "%201", "1%20", "0x10", "99999999999", "2147483648", "%D9%A1", "--1"],
        [Kind.Code] = ["", "1123", "12345", "0123", "abcd", "123"],
        [Kind.GameId] = ["", "not-a-guid", "0f8fad5bd9cb469fa16570867728950e", "0f8fad5b-d9cb-469f-a165-70867728950"],
        [Kind.Outcome] = ["", "Won", "draw"],
        [Kind.Instant] = ["", "2026-12-23T12:00:00", "-1", "1e12", "%201766491200000"],
        [Kind.Guess] = ["", "1123", "0123", "abcd", "1", "123456", "12%2034"],
        [Kind.Flag] = ["", "2", "01", "true", "-1"],
        [Kind.AdToken] = ["", "not-an-ad", "0123456789ABCDEF0123456789ABCDEF", "0123456789abcdef0123456789abcde", "0123456789abcdef0123456789abcdefa"],
    };

    public static readonly IReadOnlyDictionary<string, Case> Cases = BuildCases();

    public static IEnumerable<object[]> CaseNames => Cases.Keys.Select(k => new object[] { k });

    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public async Task IsRefusedAndChangesNothing(string name)
    {
        storage.Require();
        var scenario = await storage.SharedAsync("bad-requests", () => Scenario.CreateAsync(storage));
        var c = Cases[name];
        var player = c.Session switch { "me" => scenario.Me, "stranger" => scenario.Stranger, _ => scenario.Anonymous };
        using var client = c.OnKestrel ? player.On(await storage.SharedAsync("kestrel", () => storage.StartKestrelAsync())) : null;
        var before = await storage.DumpAsync();

        var reply = await (client ?? player).SendRawAsync(new HttpMethod(c.Method), c.Path, scenario.Fill(c.Body), c.ContentType);

        Assert.Equal(new Reply(c.Status, "Error"), reply);
        Assert.Equal(before, await storage.DumpAsync());
    }

    private static Dictionary<string, Case> BuildCases()
    {
        var cases = new Dictionary<string, Case>();
        void Add(string name, Case c) => cases.Add(name, c);

        foreach (var (path, fields) in Endpoints)
        {
            string Body(Func<Field, string?> value) =>
                string.Join("&", fields.Select(f => (f, v: value(f))).Where(x => x.v is not null).Select(x => $"{x.f.Name}={x.v}"));
            var valid = Body(f => f.Valid);

            foreach (var field in fields)
            {
                // Optional fields: an older game leaves them out.
                if (field.Kind is not (Kind.Code or Kind.Flag))
                    Add($"{path} without {field.Name}", new("POST", path, Body(f => f == field ? null : f.Valid), Form, "me", 400));
                foreach (var bad in IllFormed[field.Kind])
                    Add($"{path} {field.Name}='{bad}'", new("POST", path, Body(f => f == field ? bad : f.Valid), Form, "me", 400));
                Add($"{path} {field.Name} twice", new("POST", path, valid + $"&{field.Name}={field.Valid}", Form, "me", 400));
            }
            Add($"GET {path}", new("GET", path, null, Form, "me", 405));
            Add($"PUT {path}", new("PUT", path, valid, Form, "me", 405));
            Add($"{path} as JSON", new("POST", path, "{\"level\":1}", "application/json", "me", 415));
            Add($"{path} as multipart", new("POST", path, "--b\r\nContent-Disposition: form-data; name=\"level\"\r\n\r\n1\r\n--b--\r\n",
                "multipart/form-data; boundary=b", "me", 415));
            // Kestrel's own limit refuses it while the body is read; the form reader has one of its own behind it.
            Add($"{path} over 4 KiB", new("POST", path, (valid + "&pad=" + new string('x', 5000)).TrimStart('&'), Form, "me", 413, OnKestrel: true));
            Add($"{path} with 20 fields", new("POST", path,
                string.Join("&", Enumerable.Range(0, 20).Select(i => $"f{i}=1").Prepend(valid).Where(p => p != "")), Form, "me", 400));
            if (ActInAPlayersName.Contains(path))
            {
                Add($"{path} without a session", new("POST", path, valid, Form, "none", 403));
                Add($"{path} in another player's session", new("POST", path, valid, Form, "stranger", 403));
                // The fields are checked before the session: ill-formed, the request is a 400 with or without one.
                foreach (var field in fields)
                {
                    var bad = IllFormed[field.Kind][1];
                    Add($"{path} {field.Name}='{bad}' without a session", new("POST", path, Body(f => f == field ? bad : f.Valid), Form, "none", 400));
                }
            }
        }
        // A finished result has at least one move, the loser's poll reading 0 as "not finished"; a field rule like the others.
        foreach (var session in new[] { "me", "none" })
            Add($"/AggiornaPartita.php with no move, session {session}",
                new("POST", "/AggiornaPartita.php", "room={M}&utente={me}&punteggio=0&level=0", Form, session, 400));
        Add("unknown path", new("POST", "/nope.php", "nickname={me}", Form, "me", 404));
        Add("path in the wrong case", new("POST", "/login.php", "nickname={me}&password={mypw}", Form, "me", 404));
        Add("path with a tail", new("POST", "/Login.php/x", "nickname={me}&password={mypw}", Form, "me", 404));
        Add("root", new("GET", "/", null, Form, "none", 404));
        return cases;
    }

    private sealed class Scenario
    {
        public required GameClient Me { get; init; }
        public required GameClient Stranger { get; init; }
        public required GameClient Anonymous { get; init; }
        public required Dictionary<string, string> Values { get; init; }

        public string? Fill(string? body)
        {
            if (body is null)
                return null;
            foreach (var (key, value) in Values)
                body = body.Replace("{" + key + "}", value);
            return body;
        }

        public static async Task<Scenario> CreateAsync(StorageFixture storage)
        {
            var me = await storage.NewPlayerAsync();
            var other = await storage.NewPlayerAsync();
            var stranger = await storage.NewPlayerAsync();
            var waiting = Names.Room();
            var matched = Names.Room();
            // The waiting room last: a player waits in one room at a time, and a new one replaces it.
            Assert.Equal("OK", (await me.RegisterAsync(matched, 8)).Body);
            Assert.Equal("OK", (await other.RegisterAsync(matched, 8)).Body);
            Assert.Equal("OK", (await me.RegisterAsync(waiting, 7)).Body);
            var level = new LevelPlayer(me, 3);
            Assert.Equal(200, (await level.OpenAsync()).Status);
            var ad = await me.PostAsync("/Annuncio.php", ("nickname", me.Nickname));
            Assert.Equal(200, ad.Status);
            return new Scenario
            {
                Me = me,
                Stranger = stranger,
                Anonymous = storage.Client(),
                Values = new()
                {
                    ["me"] = me.Nickname, ["mypw"] = me.Password, ["other"] = other.Nickname,
                    ["new"] = Names.Nickname(), ["W"] = waiting, ["M"] = matched, ["newroom"] = Names.Room(),
                    ["game"] = Guid.NewGuid().ToString("D"), ["G"] = level.Game, ["A"] = ad.Body.Split(' ')[0],
                },
            };
        }
    }
}

public sealed class BadRequestTestsOnSqlite(SqliteStorage storage) : BadRequestTests(storage), IClassFixture<SqliteStorage>;

public sealed class BadRequestTestsOnPostgres(PostgresStorage storage) : BadRequestTests(storage), IClassFixture<PostgresStorage>;
