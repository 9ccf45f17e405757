namespace Karvex.Platform;

/// <summary>The application's private data directory.</summary>
public interface IDataDirectory
{
    /// <summary>Absolute path of the directory.</summary>
    string path { get; }
    bool Exists(string name);
    byte[] ReadAllBytes(string name);

    /// <summary>Writes atomically: a crash leaves the old file or the new one.</summary>
    void WriteAllBytes(string name, byte[] data);
    void Delete(string name);
}

/// <summary>Files in a directory on disk; names are plain file names, never paths.</summary>
public sealed class FileDataDirectory : IDataDirectory
{
    public string path { get; }

    public FileDataDirectory(string path)
    {
        this.path = Path.GetFullPath(path);
        Directory.CreateDirectory(this.path);
    }

    /// <summary>Refuses names that would leave the directory.</summary>
    public string Resolve(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name == "." || name == ".." || name.Contains('\0'))
            throw new ArgumentException($"not a plain file name: '{name}'", nameof(name));
        return Path.Combine(path, name);
    }

    public bool Exists(string name) => File.Exists(Resolve(name));
    public byte[] ReadAllBytes(string name) => File.ReadAllBytes(Resolve(name));
    public void WriteAllBytes(string name, byte[] data) => AtomicFile.Write(Resolve(name), data);
    public void Delete(string name) => File.Delete(Resolve(name));
}

/// <summary>Writes a file through a temporary file, a flush to disk, a rename and a flush of the directory.</summary>
public static class AtomicFile
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    private static extern int Open(string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    private static extern int Fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int fd);

    /// <summary>Number of directory flushes done (for tests).</summary>
    public static int directorySyncs;

    /// <summary>
    /// After a rename the new name is durable only once the directory itself reaches the disk (on Linux, fsync of
    /// the directory): else a power cut can bring back the old file or none.
    /// </summary>
    public static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        const int O_RDONLY = 0, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;
        int fd = Open(dir, O_RDONLY | O_DIRECTORY | O_CLOEXEC);
        if (fd < 0) return;
        try
        {
            if (Fsync(fd) == 0) Interlocked.Increment(ref directorySyncs);
        }
        finally
        {
            _ = Close(fd);
        }
    }

    /// <summary>Writes the file; on failure (a full disk, a read-only directory) the temporary file is removed and the error thrown.</summary>
    public static void Write(string target, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(target) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
            SyncDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // the stale temporary is removed at the next start
            }
            throw;
        }
    }
}

/// <summary>
/// Tells the player, once, that their progress cannot reach the disk. The stores call <see cref="Failed"/> when a
/// write fails (any thread) and keep trying at every later save; the game shows <see cref="message"/> in a banner.
/// </summary>
public static class StorageNotice
{
    private static string? pending;
    private static int shownOnce;

    /// <summary>The notice waiting to be shown, or null.</summary>
    public static string? message => Volatile.Read(ref pending);

    /// <summary>How many writes failed since the start (for the dump and tests).</summary>
    public static int failures => Volatile.Read(ref failed);
    private static int failed;

    /// <summary>A write into <paramref name="directory"/> failed: the first failure raises the notice.</summary>
    public static void Failed(string directory, Exception error)
    {
        Interlocked.Increment(ref failed);
        if (Interlocked.Exchange(ref shownOnce, 1) != 0) return;
        Log.Write($"::_StorageNotice progress cannot be saved in {directory}: {error.Message}");
        Volatile.Write(ref pending, $"Your progress cannot be saved: {directory} is not writable.");
    }

    /// <summary>The banner took the notice.</summary>
    public static string? Take() => Interlocked.Exchange(ref pending, null);

    /// <summary>Forgets everything (a new game in the same process).</summary>
    public static void Reset()
    {
        Volatile.Write(ref pending, null);
        Volatile.Write(ref shownOnce, 0);
        Volatile.Write(ref failed, 0);
    }
}

public sealed class MemoryDataDirectory : IDataDirectory
{
    private readonly Dictionary<string, byte[]> files = new();
    public string path => "memory:";
    public bool Exists(string name) => files.ContainsKey(name);
    public byte[] ReadAllBytes(string name) => files.TryGetValue(name, out var d) ? d : throw new FileNotFoundException(name);
    public void WriteAllBytes(string name, byte[] data) => files[name] = data.ToArray();
    public void Delete(string name) => files.Remove(name);
}
