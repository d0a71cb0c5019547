/*
 * Exercises the file, fallback and keyring credential stores through the same Read, Write and
 * Delete calls. The file tests use a temporary folder per test and often open a second store, or
 * edit the files directly, to show that the state lives on disk and not in the instance. The
 * fallback test pairs a real file store with the in-memory system store at the end of the class.
 * The keyring test needs a running daemon and returns early when no session can be started.
 */
using Boxbots.Game.Platform;
using Boxbots.Services.Credentials;

namespace Boxbots.Game.Tests.Account;

public class CredentialStoreTests
{
    [Fact]
    public void The_file_store_keeps_secrets_encrypted_in_owner_only_files_and_reads_them_back()
    {
        using var data = new TempFolder();
        var store = new FileCredentialStore(data.Path);
        // A name that was not written yet reads as null, before the folder holds any entry.
        Assert.Null(store.Read("remembered-password"));
        Assert.True(store.Write("remembered-password", "pässwörd with spaces "));
        Assert.True(store.Write("other", "second"));

        var again = new FileCredentialStore(data.Path);
        Assert.Equal("pässwörd with spaces ", again.Read("remembered-password"));
        Assert.Equal("second", again.Read("other"));
        foreach (var file in Directory.GetFiles(data.Path))
        {
            // This looks at each file in the folder, so the key file is covered as well as the
            // store file.
            Assert.DoesNotContain("pässwörd", File.ReadAllText(file));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        again.Delete("remembered-password");
        // The deletion went through the other instance, so this null shows that Read follows the
        // files and not what this instance once wrote.
        Assert.Null(store.Read("remembered-password"));
        Assert.Equal("second", store.Read("other"));
    }

    [Fact]
    public void Damaged_moved_or_unkeyed_entries_read_as_missing_and_the_store_recovers()
    {
        using var data = new TempFolder();
        var store = new FileCredentialStore(data.Path);
        store.Write("a", "secret-a");
        string storeFile = Path.Combine(data.Path, FileCredentialStore.StoreFileName);

        // A sealed secret copied under another name does not open there.
        File.WriteAllText(storeFile, File.ReadAllText(storeFile).Replace("\"a\"", "\"b\""));
        Assert.Null(store.Read("b"));

        // Broken JSON costs the old entries but not the store: Read gives null, and the next Write
        // has to produce a readable file again.
        File.WriteAllText(storeFile, "{ not json");
        Assert.Null(store.Read("a"));
        Assert.True(store.Write("a", "new"));
        Assert.Equal("new", store.Read("a"));

        // The entry "a" is still in the store file here, but without its key it cannot be opened
        // and must read as null.
        File.Delete(Path.Combine(data.Path, FileCredentialStore.KeyFileName));
        Assert.Null(store.Read("a"));
    }

    [Fact]
    public void A_file_readable_by_others_is_narrowed_to_its_owner_when_read()
    {
        if (OperatingSystem.IsWindows()) return;
        using var data = new TempFolder();
        var store = new FileCredentialStore(data.Path);
        store.Write("a", "secret");
        string keyFile = Path.Combine(data.Path, FileCredentialStore.KeyFileName);
        // Group and others get read access (mode 0644). The Read below must still return the
        // secret and, as a side effect, set the key file back to 0600.
        File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal("secret", store.Read("a"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_fallback_uses_the_system_store_when_it_takes_the_secret_and_the_file_otherwise(bool systemWorks)
    {
        using var data = new TempFolder();
        var system = new MemoryStore(systemWorks);
        var file = new FileCredentialStore(data.Path);
        // Written past the fallback on purpose. When the system store takes the new secret, this
        // older copy must go, or the null expected from the file below would be "stale copy".
        file.Write("k", "stale copy");
        var store = new FallbackCredentialStore(system, file);

        Assert.True(store.Write("k", "secret"));
        Assert.Equal("secret", store.Read("k"));
        // With a working system store the secret is there and the file has none; with a refusing
        // one it is the reverse. The secret is never held in both.
        Assert.Equal(systemWorks ? "secret" : null, system.Read("k"));
        Assert.Equal(systemWorks ? null : "secret", file.Read("k"));
        store.Delete("k");
        Assert.Null(store.Read("k"));
    }

    [Fact]
    public void The_secret_service_store_keeps_secrets_in_the_keyring_per_installation()
    {
        using var session = SecretServiceSession.TryStart();
        if (session == null) return; // No keyring daemon on this machine: nothing to test against.
        // Each store gets its own random installation id, so the two act as two installations on
        // one keyring and cannot meet entries of an earlier run.
        var store = new SecretToolCredentialStore("/usr/bin/secret-tool", "install-" + Guid.NewGuid().ToString("N"));
        var other = new SecretToolCredentialStore("/usr/bin/secret-tool", "install-" + Guid.NewGuid().ToString("N"));

        // The keyring daemon may still be coming up; the first write is retried for a moment.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!store.Write("remembered-password", "sec ret\twith tab") && DateTime.UtcNow < until) Thread.Sleep(100);

        // If the loop above ran out of time without a successful write, this is the line that
        // fails. The space and the tab must come back unchanged.
        Assert.Equal("sec ret\twith tab", store.Read("remembered-password"));
        Assert.Null(other.Read("remembered-password"));
        Assert.True(store.Write("remembered-password", "replaced"));
        Assert.Equal("replaced", store.Read("remembered-password"));
        store.Delete("remembered-password");
        Assert.Null(store.Read("remembered-password"));
    }

    /// <summary>A system store that takes secrets, or refuses them as a locked keyring does.</summary>
    private sealed class MemoryStore(bool works) : ICredentialStore
    {
        private readonly Dictionary<string, string> secrets = new();

        public string? Read(string key) => secrets.GetValueOrDefault(key);

        public bool Write(string key, string secret)
        {
            // A refusal keeps the dictionary as it was and returns false, which is what sends the
            // fallback to its file.
            if (works) secrets[key] = secret;
            return works;
        }

        public void Delete(string key) => secrets.Remove(key);
    }
}
