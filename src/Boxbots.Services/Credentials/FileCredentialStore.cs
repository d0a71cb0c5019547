using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Services.Credentials;

/// <summary>
/// The fallback credential storage: secrets encrypted with AES-256-GCM under a random per-install key, both in
/// files of the data folder that only the user can read ("credentials.key", "credentials.json"). It keeps a
/// secret out of preferences, logs and backups of single files; it cannot hide it from a program running as the
/// same user, which the system stores (keyring, Keychain, credential manager) are there for.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string KeyFileName = "credentials.key";
    public const string StoreFileName = "credentials.json";
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private readonly string keyPath;
    private readonly string storePath;
    private readonly DebugLog? log;

    public FileCredentialStore(string dataDirectory, DebugLog? log = null)
    {
        keyPath = Path.Combine(dataDirectory, KeyFileName);
        storePath = Path.Combine(dataDirectory, StoreFileName);
        this.log = log;
    }

    public string? Read(string key)
    {
        try
        {
            var entries = ReadEntries();
            if (!entries.TryGetValue(key, out var sealedText)) return null;
            var keyBytes = OwnerOnlyFile.Read(keyPath);
            if (keyBytes is not { Length: 32 }) return Fail("the key file is missing or damaged");
            var data = Convert.FromBase64String(sealedText);
            if (data.Length < NonceBytes + TagBytes) return Fail("an entry is damaged");
            var plain = new byte[data.Length - NonceBytes - TagBytes];
            using var aes = new AesGcm(keyBytes, TagBytes);
            aes.Decrypt(data.AsSpan(0, NonceBytes), data.AsSpan(NonceBytes + TagBytes), data.AsSpan(NonceBytes, TagBytes), plain,
                Encoding.UTF8.GetBytes(key));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or CryptographicException or JsonException)
        {
            return Fail(e.GetType().Name);
        }
    }

    public bool Write(string key, string secret)
    {
        try
        {
            var entries = ReadEntriesOrEmpty();
            var keyBytes = LoadOrCreateKey();
            var plain = Encoding.UTF8.GetBytes(secret);
            var data = new byte[NonceBytes + TagBytes + plain.Length];
            RandomNumberGenerator.Fill(data.AsSpan(0, NonceBytes));
            using (var aes = new AesGcm(keyBytes, TagBytes))
            {
                // The entry's name is bound in, so a sealed secret cannot be moved to another name.
                aes.Encrypt(data.AsSpan(0, NonceBytes), plain, data.AsSpan(NonceBytes + TagBytes), data.AsSpan(NonceBytes, TagBytes),
                    Encoding.UTF8.GetBytes(key));
            }
            entries[key] = Convert.ToBase64String(data);
            Save(entries);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            log?.Error($"Credential file {storePath} could not be written: {e.GetType().Name}");
            return false;
        }
    }

    public void Delete(string key)
    {
        try
        {
            var entries = ReadEntriesOrEmpty();
            if (entries.Remove(key)) Save(entries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Credential file {storePath} could not be written: {e.GetType().Name}");
        }
    }

    private Dictionary<string, string> ReadEntries()
    {
        var bytes = OwnerOnlyFile.Read(storePath);
        if (bytes == null) return new Dictionary<string, string>(StringComparer.Ordinal);
        return JsonSerializer.Deserialize<Dictionary<string, string>>(bytes) ?? throw new JsonException("empty");
    }

    /// <summary>The entries, or none when the file is damaged (it is then replaced at the next write).</summary>
    private Dictionary<string, string> ReadEntriesOrEmpty()
    {
        try
        {
            return ReadEntries();
        }
        catch (JsonException)
        {
            log?.Warning($"Credential file {storePath} is damaged; it starts again empty");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private void Save(Dictionary<string, string> entries) => OwnerOnlyFile.Write(storePath, JsonSerializer.SerializeToUtf8Bytes(entries));

    private byte[] LoadOrCreateKey()
    {
        var existing = OwnerOnlyFile.Read(keyPath);
        if (existing is { Length: 32 }) return existing;
        var made = RandomNumberGenerator.GetBytes(32);
        OwnerOnlyFile.Write(keyPath, made);
        return made;
    }

    private string? Fail(string why)
    {
        log?.Warning($"Credential file {storePath}: a secret could not be read ({why})");
        return null;
    }
}
