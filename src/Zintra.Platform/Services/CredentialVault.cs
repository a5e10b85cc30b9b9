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

/// AES-GCM encrypted entries, with a random key in a file only the user may read.
/// The key and the entries live in separate files so a copied vault file alone reveals nothing.
public sealed class FileCredentialVault : ICredentialVault
{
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
            var key = File.ReadAllBytes(keyPath);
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
        if (File.Exists(keyPath))
        {
            var existing = File.ReadAllBytes(keyPath);
            if (existing.Length == 32) return existing;
        }
        var key = RandomNumberGenerator.GetBytes(32);
        AtomicFile.Write(keyPath, key, UserOnly);
        return key;
    }
}

/// Kept in memory only: for hosts that must not touch the disk.
public sealed class MemoryCredentialVault : ICredentialVault
{
    private readonly Dictionary<string, string> entries = [];
    public string Get(string key) => entries.GetValueOrDefault(key) ?? "";
    public void Set(string key, string value) => entries[key] = value ?? "";
}
