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

/// <summary>Writes a file through a temporary file, a flush to disk and a rename.</summary>
public static class AtomicFile
{
    public static void Write(string target, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(target) + "." + Environment.ProcessId + ".tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, target, overwrite: true);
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
