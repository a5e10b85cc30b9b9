using System.Security.Cryptography;
using System.Text;

namespace Zintra.Server.Daily;

/// <summary>
/// The secret the codes of the day are derived from: the setting <c>Daily:Key</c>, or else a random key kept in
/// the file <c>daily.key</c> of the data folder (made at the first start, readable by the server's user only).
/// Whoever holds it knows every future code, so it is never shown: not in a reply, a log line or <see cref="ToString"/>.
/// </summary>
internal sealed class DailyKey
{
    public const string Setting = "Daily:Key";
    public const string FileName = "daily.key";

    /// <summary>Shorter keys could be found from a few known codes by trying every key.</summary>
    public const int MinimumLength = 32;

    private const int GeneratedBytes = 32;

    private readonly byte[] key;

    private DailyKey(byte[] key, string source)
    {
        this.key = key;
        Source = source;
    }

    /// <summary>Where the key came from, for the log: the setting, or the file's path.</summary>
    public string Source { get; }

    /// <summary>
    /// A value only the same key gives, kept in the database so that instances with different keys are found
    /// out; it tells nothing about the key itself.
    /// </summary>
    public string Fingerprint => Convert.ToHexString(Hash("daily key check"u8));

    public byte[] Hash(ReadOnlySpan<byte> message) => HMACSHA256.HashData(key, message);

    public override string ToString() => "daily key from " + Source;

    public static DailyKey FromText(string text, string source = "setting " + Setting)
    {
        if (text.Length < MinimumLength || text.Any(char.IsControl))
            throw new InvalidSettingException(
                $"Setting {Setting} must be at least {MinimumLength} characters with no control character " +
                "(e.g. the output of 'openssl rand -base64 32').");
        return new DailyKey(Encoding.UTF8.GetBytes(text), source);
    }

    /// <summary>The setting when given (empty counts as not given), else the key file, made now if missing.</summary>
    public static DailyKey Load(IConfiguration config, string dataFolder)
    {
        var text = config[Setting];
        if (!string.IsNullOrEmpty(text))
            return FromText(text);
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
            Create(path);
        var bytes = new byte[GeneratedBytes];
        if (!Convert.TryFromBase64String(File.ReadAllText(path).Trim(), bytes, out var written) || written != GeneratedBytes)
            throw new InvalidSettingException($"The daily key file {path} does not hold a key; restore it from a backup, or set {Setting}.");
        return new DailyKey(bytes, "file " + path);
    }

    private static void Create(string path)
    {
        // Written whole under another name and then moved into place, so that a server starting at the same time
        // never reads half a key; the file is the user's alone from its first byte.
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temporary, options))
        {
            file.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(RandomNumberGenerator.GetBytes(GeneratedBytes)) + "\n"));
            file.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another start made it first; its key is the one.
            File.Delete(temporary);
        }
    }
}
