/*
 * Tests EncryptedCredentialStore, which keeps secrets in an encrypted file with its key in a
 * second file. Opening another store on the same directory stands for a restart, so what it
 * returns must have come from disk. One test covers normal use, the other damages the data or the
 * key file and expects an empty, usable store with the unreadable file kept aside.
 */
using System.Text;
using Karvex.Desktop;
using Karvex.Platform;

namespace Karvex.Tests.Desktop;

[Collection("game")]
public class CredentialStoreTests
{
    public CredentialStoreTests()
    {
        Log.toConsole = false;
    }

    [Fact]
    public void SecretsAreEncryptedOwnerOnlyAndSurviveARestart()
    {
        using var dir = new TempDir();
        var s = new EncryptedCredentialStore(dir.path);
        s.Set("PASSWORD", "hunter2-very-secret");
        s.Set("SESSION", "tok-abcdef");
        var bytes = File.ReadAllBytes(s.path);
        Assert.DoesNotContain("hunter2", Encoding.UTF8.GetString(bytes));
        // The names of the entries must be hidden as well, not just their values.
        Assert.DoesNotContain("PASSWORD", Encoding.UTF8.GetString(bytes));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(s.path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(s.keyPath));
        }
        var r = new EncryptedCredentialStore(dir.path);
        Assert.Equal("hunter2-very-secret", r.Get("PASSWORD"));
        r.Delete("PASSWORD");
        // A new store is opened to show that the deletion was written to disk and left the other
        // entry alone.
        Assert.Null(new EncryptedCredentialStore(dir.path).Get("PASSWORD"));
        Assert.Equal("tok-abcdef", new EncryptedCredentialStore(dir.path).Get("SESSION"));
        // a stored secret is masked in the log
        Log.Write("::_Test the value hunter2-very-secret leaked");
        Assert.False(Log.Contains("hunter2-very-secret"));
    }

    /// <summary>
    /// The names select the cases in the switch below, so both must change together.
    /// </summary>
    public static IEnumerable<object[]> Damages() => new[]
    {
        new object[] { "flipped byte" },
        new object[] { "other key" },
        new object[] { "garbage" },
        new object[] { "key lost" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void AFileThatCannotBeDecryptedIsKeptAsideAndTheStoreStartsEmpty(string damage)
    {
        using var dir = new TempDir();
        var s = new EncryptedCredentialStore(dir.path);
        s.Set("PASSWORD", "pw-123456");
        var original = File.ReadAllBytes(s.path);
        switch (damage)
        {
            case "flipped byte":
                var b = original.ToArray();
                // XOR with a non-zero mask changes the byte whatever its value was.
                b[^1] ^= 0x40;
                File.WriteAllBytes(s.path, b);
                break;
            case "other key":
                // The data file stays intact here; only the key no longer fits it.
                File.WriteAllBytes(s.keyPath, new byte[32]);
                break;
            case "garbage":
                // Readable JSON must not be accepted as a store, or the lookup below would return
                // "plain".
                File.WriteAllText(s.path, "{\"PASSWORD\":\"plain\"}");
                break;
            case "key lost":
                File.Delete(s.keyPath);
                break;
        }
        // Read before the new store is opened, because opening it sets the file aside. The copy
        // must match these bytes exactly.
        var damaged = File.ReadAllBytes(s.path);
        var r = new EncryptedCredentialStore(dir.path);
        Assert.Null(r.Get("PASSWORD"));
        Assert.NotNull(r.keptAsidePath);
        Assert.Equal(damaged, File.ReadAllBytes(r.keptAsidePath!));
        Assert.True(Log.Contains("cannot be decrypted"));
        // After the failure the store must work again, including a write that the next start can
        // read.
        r.Set("PASSWORD", "new-secret");
        Assert.Equal("new-secret", new EncryptedCredentialStore(dir.path).Get("PASSWORD"));
    }
}
