using System.Runtime.InteropServices;
using System.Text;
using Zintra.Platform;

namespace Zintra.Desktop.Hosting;

/// The vault's key in the user's login keychain on macOS, a generic password looked up by the vault's folder: the
/// keychain, unlocked with the user's login, keeps it encrypted, so a copy of the data folder alone opens nothing.
/// Never raises a prompt: where the keychain would ask the user (locked, or the item's access list does not name
/// this build), the call fails instead and the vault keeps its key file.
public sealed partial class KeychainKeyStore : IVaultKeyStore
{
    private const string Security = "/System/Library/Frameworks/Security.framework/Security";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const int ItemNotFound = -25300;
    private const int KeyLength = 32;

    private static readonly byte[] Service = "zintra: credential vault key"u8.ToArray();
    // One user interaction switch for the whole process: the vault's calls take turns.
    private static readonly Lock Turn = new();

    private readonly byte[] account;
    private readonly IDebugLog? log;

    public KeychainKeyStore(string vaultFolder, IDebugLog? log = null)
    {
        account = Encoding.UTF8.GetBytes(Path.GetFullPath(vaultFolder));
        this.log = log;
    }

    public string Describe => "the system keychain (macOS)";

    public byte[]? Load() => Run("read", () =>
    {
        var status = SecKeychainFindGenericPassword(0, (uint)Service.Length, Service, (uint)account.Length, account,
            out var length, out var data, out var item);
        if (status == ItemNotFound) return null;
        Check(status);
        try
        {
            if (length != KeyLength || data == 0) return null;
            var key = new byte[KeyLength];
            Marshal.Copy(data, key, 0, KeyLength);
            return key;
        }
        finally
        {
            // A copy of the secret freed: nothing else to do if the system says it was not.
            if (data != 0) _ = SecKeychainItemFreeContent(0, data);
            if (item != 0) CFRelease(item);
        }
    });

    public bool Save(byte[] key) => Run("write", () =>
    {
        var item = Find();
        if (item == 0)
        {
            Check(SecKeychainAddGenericPassword(0, (uint)Service.Length, Service, (uint)account.Length, account,
                (uint)key.Length, key, out var added));
            if (added != 0) CFRelease(added);
            return true;
        }
        try
        {
            Check(SecKeychainItemModifyAttributesAndData(item, 0, (uint)key.Length, key));
            return true;
        }
        finally
        {
            CFRelease(item);
        }
    });

    public void Delete() => Run("delete", () =>
    {
        var item = Find();
        if (item == 0) return true;
        try
        {
            Check(SecKeychainItemDelete(item));
            return true;
        }
        finally
        {
            CFRelease(item);
        }
    });

    // The vault's item, or 0; its secret is read and freed at once.
    private nint Find()
    {
        var status = SecKeychainFindGenericPassword(0, (uint)Service.Length, Service, (uint)account.Length, account,
            out _, out var data, out var item);
        if (status == ItemNotFound) return 0;
        Check(status);
        if (data != 0) _ = SecKeychainItemFreeContent(0, data);
        return item;
    }

    private T? Run<T>(string what, Func<T> work)
    {
        if (!OperatingSystem.IsMacOS()) return default;
        lock (Turn)
        {
            try
            {
                Check(SecKeychainGetUserInteractionAllowed(out var allowed));
                Check(SecKeychainSetUserInteractionAllowed(0));
                try
                {
                    return work();
                }
                finally
                {
                    _ = SecKeychainSetUserInteractionAllowed(allowed);
                }
            }
            catch (Exception e) when (e is KeychainException or DllNotFoundException or EntryPointNotFoundException)
            {
                log?.Write($"system keychain: could not {what} the vault key ({e.Message})");
                return default;
            }
        }
    }

    private static void Check(int status)
    {
        if (status != 0) throw new KeychainException(status);
    }

    private sealed class KeychainException(int status) : Exception($"status {status}");

    [LibraryImport(Security)]
    private static partial int SecKeychainFindGenericPassword(nint keychainOrArray, uint serviceNameLength, byte[] serviceName,
        uint accountNameLength, byte[] accountName, out uint passwordLength, out nint passwordData, out nint itemRef);

    [LibraryImport(Security)]
    private static partial int SecKeychainAddGenericPassword(nint keychain, uint serviceNameLength, byte[] serviceName,
        uint accountNameLength, byte[] accountName, uint passwordLength, byte[] passwordData, out nint itemRef);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemModifyAttributesAndData(nint itemRef, nint attrList, uint length, byte[] data);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemFreeContent(nint attrList, nint data);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemDelete(nint itemRef);

    [LibraryImport(Security)]
    private static partial int SecKeychainGetUserInteractionAllowed(out byte state);

    [LibraryImport(Security)]
    private static partial int SecKeychainSetUserInteractionAllowed(byte state);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(nint cf);
}
