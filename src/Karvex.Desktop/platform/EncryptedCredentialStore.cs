/*
 * Keeps a small set of named secrets in memory and mirrors them in one encrypted file. The
 * constructor settles the key, then decrypts the file into the dictionary; reads are answered from
 * that dictionary alone. A call that changes the dictionary encrypts the whole set again and hands
 * it to OwnerOnlyFile, which writes a temporary file and renames it over the target. A failed save
 * is logged and the values stay usable for the run.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Karvex.Platform;

namespace Karvex.Desktop;

/// <summary>
/// Protected storage for the password and the session token: a file of its own, readable by the owner only,
/// encrypted with AES-GCM under a random key made for this installation and kept in a second owner-only file.
/// A file that cannot be decrypted is kept aside and the store starts empty.
/// </summary>
public sealed class EncryptedCredentialStore : ICredentialStore
{
    public const string FileName = "credentials.bin";
    public const string KeyFileName = "credentials.key";
    private const byte FormatVersion = 1;
    /// <summary>
    /// Sizes in bytes. The file is version (byte 0), nonce (1 to 12), tag (13 to 28), then
    /// ciphertext from 29.
    /// </summary>
    private const int NonceSize = 12;
    private const int TagSize = 16;
    /// <summary>
    /// Authenticated with the ciphertext but not stored in the file, so changing these bytes makes
    /// existing files fail to decrypt.
    /// </summary>
    private static readonly byte[] Associated = Encoding.ASCII.GetBytes("karvex-credentials-v1");

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly byte[] key;

    public string path { get; }
    public string keyPath { get; }
    public string? keptAsidePath { get; private set; }

    public EncryptedCredentialStore(string directory)
    {
        Directory.CreateDirectory(directory);
        path = Path.Combine(directory, FileName);
        keyPath = Path.Combine(directory, KeyFileName);
        JsonPreferenceStore.RemoveStaleTemporaries(path);
        JsonPreferenceStore.RemoveStaleTemporaries(keyPath);
        // The key comes first because Load decrypts with it.
        key = LoadOrMakeKey();
        Load();
    }

    private byte[] LoadOrMakeKey()
    {
        if (File.Exists(keyPath))
        {
            try
            {
                var k = File.ReadAllBytes(keyPath);
                // 32 bytes select AES-256. After any other length a fresh key is made, and a
                // credential file written under the former key then fails its tag check in Load
                // and is set aside.
                if (k.Length == 32) return k;
                Log.Write("::_EncryptedCredentialStore the key file is damaged; making a new key");
                AsideFiles.MoveAside(keyPath, "damaged");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Write($"::_EncryptedCredentialStore cannot read the key file: {e.Message}");
            }
        }
        var fresh = RandomNumberGenerator.GetBytes(32);
        try
        {
            OwnerOnlyFile.Write(keyPath, fresh);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the secrets of this run cannot be kept, but the game goes on
            Log.Write($"::_EncryptedCredentialStore cannot keep the key: {e.Message}");
        }
        return fresh;
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var blob = File.ReadAllBytes(path);
            var plain = Decrypt(blob);
            using var doc = JsonDocument.Parse(plain);
            // A root that is not an object throws InvalidOperationException, caught below. Entries
            // that are not strings are skipped and so are missing from the next save.
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    values[p.Name] = p.Value.GetString()!;
                    Log.RegisterSecret(values[p.Name]);
                }
            // The document reads from this buffer, so it is wiped only after the loop has copied
            // the strings out.
            CryptographicOperations.ZeroMemory(plain);
        }
        catch (Exception e) when (e is CryptographicException or JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Drops entries read before the failure, so a load yields the whole file or nothing.
            values.Clear();
            keptAsidePath = AsideFiles.MoveAside(path, "undecryptable");
            Log.Write("::_EncryptedCredentialStore the credential file cannot be decrypted" +
                      (keptAsidePath != null ? $"; kept as {Path.GetFileName(keptAsidePath)}" : "") + "; starting fresh");
        }
    }

    private byte[] Decrypt(byte[] blob)
    {
        if (blob.Length < 1 + NonceSize + TagSize || blob[0] != FormatVersion) throw new CryptographicException("not a credential file");
        var nonce = blob.AsSpan(1, NonceSize);
        var tag = blob.AsSpan(1 + NonceSize, TagSize);
        var cipher = blob.AsSpan(1 + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        using var aes = new AesGcm(key, TagSize);
        // Throws CryptographicException when the key, tag, associated bytes or ciphertext do not
        // match.
        aes.Decrypt(nonce, cipher, tag, plain, Associated);
        return plain;
    }

    private void Persist()
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(values);
        // 40 bytes of JSON give a file of 1 + 12 + 16 + 40 = 69 bytes.
        var blob = new byte[1 + NonceSize + TagSize + plain.Length];
        blob[0] = FormatVersion;
        var nonce = blob.AsSpan(1, NonceSize);
        // The key stays the same between saves, and GCM loses its protection if a nonce repeats
        // under one key, so each save draws a new one.
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, plain, blob.AsSpan(1 + NonceSize + TagSize), blob.AsSpan(1 + NonceSize, TagSize), Associated);
        CryptographicOperations.ZeroMemory(plain);
        try
        {
            OwnerOnlyFile.Write(path, blob);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"::_EncryptedCredentialStore save failed: {e.Message}");
        }
    }

    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value)
    {
        Log.RegisterSecret(value);
        // An unchanged value costs no disk write.
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Persist();
    }

    public void Delete(string key)
    {
        if (values.Remove(key)) Persist();
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        Persist();
    }
}

/// <summary>Writes a file atomically with owner-only permissions from the first byte.</summary>
internal static class OwnerOnlyFile
{
    public static void Write(string target, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        // Sits in the target's folder so the move is a rename within one file system; the process
        // id keeps two processes from sharing a temporary.
        var tmp = Path.Combine(dir, "." + Path.GetFileName(target) + "." + Environment.ProcessId + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        // The create mode applies only to a newly created file, so a leftover temporary of the
        // same name gets its permissions here, before the rename.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, target, overwrite: true);
        AtomicFile.SyncDirectory(dir);
    }
}
