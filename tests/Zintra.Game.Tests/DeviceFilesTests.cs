using System.Security.Cryptography;
using Zintra.Platform;
using Zintra.Platform.Hosting;

namespace Zintra.Game.Tests;

/// The debug log in the data folder, capped so a long session cannot fill the disk.
public sealed class DebugLogFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zintra-log-").FullName;
    private readonly ManualClock clock = new();

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_log_never_outgrows_its_cap_and_keeps_one_older_file_with_the_lines_before()
    {
        var path = Path.Combine(dir, "zintra.log");
        new FileDebugLog(path, clock).Write("line 00");
        var lineBytes = new FileInfo(path).Length;
        File.Delete(path);
        var limit = lineBytes * 7 / 2; // three lines fit, a fourth does not

        var log = new FileDebugLog(path, clock, limit);
        var written = new List<string>();
        for (var i = 1; i <= 20; i++)
        {
            // Half-way, as a new session would: the file left behind counts against the cap.
            if (i == 11) log = new FileDebugLog(path, clock, limit);
            written.Add($"line {i:00}");
            log.Write(written[^1]);
            Assert.InRange(new FileInfo(path).Length, 1, limit);
        }

        Assert.Equal(["zintra.log", "zintra.log.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        var current = Texts(path);
        var older = Texts(path + ".1");
        // Nothing lost at the last turn: the older file ends where the current one starts.
        Assert.Equal(3, older.Length);
        Assert.Equal(written.TakeLast(older.Length + current.Length), [.. older, .. current]);

        // A line longer than the cap still lands whole, in a file of its own.
        var huge = new string('x', (int)limit * 2);
        log.Write(huge);
        Assert.Equal([huge], Texts(path));
        Assert.Equal(current, Texts(path + ".1"));
    }

    /// The lines without their time stamps.
    private static string[] Texts(string file) => File.ReadAllLines(file).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
}

/// The credential vault's key on Windows, sealed for the user by the system. Elsewhere the key
/// file holds the key itself, readable by the user only (EngineTests keeps that path's test).
public sealed class WindowsVaultTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zintra-vault-").FullName;
    private string KeyFile => Path.Combine(dir, "credentials.key");

    public void Dispose() => Directory.Delete(dir, true);

    [WindowsFact]
    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    public void The_key_file_holds_the_key_sealed_for_this_user_and_nothing_else_opens_as_a_key()
    {
        const string secret = "p4ssw0rd-è";
        new FileCredentialVault(dir).Set("Password", secret);
        Assert.Equal(secret, new FileCredentialVault(dir).Get("Password"));

        var sealedKey = File.ReadAllBytes(KeyFile);
        var key = ProtectedData.Unprotect(sealedKey, FileCredentialVault.KeyPurpose, DataProtectionScope.CurrentUser);
        Assert.Equal(32, key.Length);
        Assert.Equal(-1, sealedKey.AsSpan().IndexOf(key));

        // Data sealed for another purpose, and bytes that are not sealed at all, are no key.
        foreach (var wrong in new[] { ProtectedData.Protect(key, "another use"u8.ToArray(), DataProtectionScope.CurrentUser), sealedKey[..^1] })
        {
            File.WriteAllBytes(KeyFile, wrong);
            var log = new MemoryLog();
            Assert.Equal("", new FileCredentialVault(dir, log).Get("Password"));
            Assert.Contains(log.Lines, l => l.StartsWith("credential vault unreadable", StringComparison.Ordinal));
        }

        // A bare key from before keys were sealed still opens the vault, and is sealed from then on.
        File.WriteAllBytes(KeyFile, key);
        Assert.Equal(secret, new FileCredentialVault(dir).Get("Password"));
        Assert.Equal(key, ProtectedData.Unprotect(File.ReadAllBytes(KeyFile), FileCredentialVault.KeyPurpose, DataProtectionScope.CurrentUser));
    }
}

/// A test of a Windows-only path; skipped, with the reason, elsewhere.
public sealed class WindowsFactAttribute : FactAttribute
{
    public WindowsFactAttribute()
    {
        if (!OperatingSystem.IsWindows()) Skip = "DPAPI exists on Windows only";
    }
}
