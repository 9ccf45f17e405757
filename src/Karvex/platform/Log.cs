namespace Karvex.Platform;

/// <summary>
/// The game's log: every line goes to the console, to the log file in the data directory and to a ring of the
/// last 500 lines that the state dump shows. Values registered as secrets are masked in every line.
/// </summary>
public static class Log
{
    public const int RingSize = 500;
    private static readonly object gate = new();
    private static readonly Queue<string> ring = new(RingSize);
    private static readonly List<string> secrets = new();
    private static StreamWriter? file;

    /// <summary>Write lines to the console too (off in tests to keep their output readable).</summary>
    public static bool toConsole { get; set; } = true;

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>Masks this value wherever it would appear in a later line (passwords, tokens, keys).</summary>
    public static void RegisterSecret(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 3) return;
        lock (gate)
        {
            if (!secrets.Contains(value)) secrets.Add(value);
        }
    }

    public static void Write(string line)
    {
        lock (gate)
        {
            foreach (var s in secrets)
                if (line.Contains(s, StringComparison.Ordinal)) line = line.Replace(s, "***", StringComparison.Ordinal);
            if (ring.Count == RingSize) ring.Dequeue();
            ring.Enqueue(line);
            if (toConsole) Console.WriteLine(line);
            try
            {
                file?.WriteLine(line);
            }
            catch (IOException)
            {
                // a full disk must not stop the game
            }
        }
    }

    public static string[] Recent()
    {
        lock (gate) return ring.ToArray();
    }

    public static bool Contains(string fragment)
    {
        lock (gate)
        {
            foreach (var l in ring)
                if (l.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    internal static void Clear()
    {
        lock (gate)
        {
            ring.Clear();
            secrets.Clear();
        }
    }
}
