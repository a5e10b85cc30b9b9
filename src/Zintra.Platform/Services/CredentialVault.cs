using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zintra.Platform;

/// Secrets the game must remember (the password of the last login), never kept in the clear.
public interface ICredentialVault
{
    string Get(string key);
    void Set(string key, string value);
}

/// AES-GCM encrypted entries, with a random key in a file only the user may read; on Windows the
/// key file holds the key sealed for the user by the system (DPAPI, current-user scope), so a copy
/// of the folder is of no use to anyone else. The key and the entries live in separate files so a
/// copied vault file alone reveals nothing.
public sealed class FileCredentialVault : ICredentialVault
{
    private const int KeySize = 32;
    /// Ties a sealed key to this use: another program's DPAPI data does not open as a vault key.
    internal static readonly byte[] KeyPurpose = "Zintra credential vault key"u8.ToArray();

    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string vaultPath;
    private readonly string keyPath;
    private readonly IDebugLog? log;
    private Dictionary<string, string> entries = new(StringComparer.Ordinal);

    public FileCredentialVault(string folder, IDebugLog? log = null)
    {
        vaultPath = Path.Combine(folder, "credentials.bin");
        keyPath = Path.Combine(folder, "credentials.key");
        this.log = log;
        Load();
    }

    public string Get(string key) => entries.GetValueOrDefault(key) ?? "";

    public void Set(string key, string value)
    {
        entries[key] = value ?? "";
        var plain = JsonSerializer.SerializeToUtf8Bytes(entries);
        var keyBytes = LoadOrCreateKey();
        var nonce = RandomNumberGenerator.GetBytes(AesGcm.NonceByteSizes.MaxSize);
        var tag = new byte[AesGcm.TagByteSizes.MaxSize];
        var cipher = new byte[plain.Length];
        using (var aes = new AesGcm(keyBytes, tag.Length)) aes.Encrypt(nonce, plain, cipher, tag, Header);
        CryptographicOperations.ZeroMemory(plain);
        AtomicFile.Write(vaultPath, [.. Header, .. nonce, .. tag, .. cipher], UserOnly);
    }

    private static readonly byte[] Header = "ZCV1"u8.ToArray();

    private void Load()
    {
        if (!File.Exists(vaultPath) || !File.Exists(keyPath)) return;
        try
        {
            var data = File.ReadAllBytes(vaultPath);
            var key = OpenKey(File.ReadAllBytes(keyPath)) ?? throw new CryptographicException("not a vault key");
            int n = AesGcm.NonceByteSizes.MaxSize, t = AesGcm.TagByteSizes.MaxSize, h = Header.Length;
            if (data.Length < h + n + t || !data.AsSpan(0, h).SequenceEqual(Header)) throw new CryptographicException("not a vault file");
            var plain = new byte[data.Length - h - n - t];
            using (var aes = new AesGcm(key, t))
                aes.Decrypt(data.AsSpan(h, n), data.AsSpan(h + n + t), data.AsSpan(h + n, t), plain, Header);
            entries = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? entries;
            CryptographicOperations.ZeroMemory(plain);
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Write($"credential vault unreadable ({e.GetType().Name}); remembered password dropped");
        }
    }

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(keyPath) && OpenKey(File.ReadAllBytes(keyPath)) is { } existing) return existing;
        var key = RandomNumberGenerator.GetBytes(KeySize);
        SaveKey(key);
        return key;
    }

    private void SaveKey(byte[] key) => AtomicFile.Write(keyPath, Seal(key), UserOnly);

    private static byte[] Seal(byte[] key) =>
        OperatingSystem.IsWindows() ? ProtectedData.Protect(key, KeyPurpose, DataProtectionScope.CurrentUser) : key;

    /// The key in a key file, or null when it holds none.
    private byte[]? OpenKey(byte[] stored)
    {
        if (!OperatingSystem.IsWindows()) return stored.Length == KeySize ? stored : null;
        // A bare key is one written before keys were sealed here: kept, and sealed from now on.
        if (stored.Length == KeySize)
        {
            SaveKey(stored);
            return stored;
        }
        try
        {
            var key = ProtectedData.Unprotect(stored, KeyPurpose, DataProtectionScope.CurrentUser);
            return key.Length == KeySize ? key : null;
        }
        catch (CryptographicException) { return null; }
    }
}

/// Kept in memory only: for hosts that must not touch the disk.
public sealed class MemoryCredentialVault : ICredentialVault
{
    private readonly Dictionary<string, string> entries = [];
    public string Get(string key) => entries.GetValueOrDefault(key) ?? "";
    public void Set(string key, string value) => entries[key] = value ?? "";
}
