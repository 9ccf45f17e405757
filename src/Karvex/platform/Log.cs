using System.Diagnostics;

namespace Karvex.Platform;

/// <summary>
/// The game's log: every line goes to the console, to the log file in the data directory and to a ring of the
/// last 500 lines that the state dump shows. Values registered as secrets are masked in every line.
/// Everything is bounded, whatever a server sends: a line is cut to <see cref="MaxLineChars"/>, the ring holds at
/// most <see cref="RingSize"/> lines and <see cref="MaxRingChars"/> characters, and the file moves to
/// "NAME.1" once it passes <see cref="MaxFileBytes"/>, so the log takes at most twice that on disk. A file that
/// cannot be written (a full disk) never stops the game: the line still reaches the ring and the console.
/// </summary>
public static class Log
{
    public const int RingSize = 500;

    /// <summary>Longest line kept; the rest is replaced by a note of how long the line was.</summary>
    public const int MaxLineChars = 2000;

    /// <summary>Characters the ring holds at most (older lines go first).</summary>
    public const int MaxRingChars = 256 * 1024;

    /// <summary>Size at which the log file is moved to "NAME.1" and a new one is started.</summary>
    public static long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Secrets kept for masking; the least recently registered one goes first.</summary>
    public const int MaxSecrets = 64;

    private static readonly object gate = new();
    private static readonly Queue<string> ring = new(RingSize);
    private static long ringChars;
    private static readonly List<string> secrets = new();
    private static int longestSecret;
    private static StreamWriter? file;
    private static string? filePath;
    private static long fileBytes;

    // after a failed write the file is left alone for a while, then opened again
    private static readonly Stopwatch sinceFailure = new();
    private const double RetrySeconds = 10;

    /// <summary>Write lines to the console too (off in tests to keep their output readable).</summary>
    public static bool toConsole { get; set; } = true;

    /// <summary>True while lines cannot reach the log file (the last write failed).</summary>
    public static bool fileFailing { get; private set; }

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            DropFile();
            filePath = path;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
            OpenWriter();
        }
    }

    private static void OpenWriter()
    {
        var fs = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fileBytes = fs.Length;
        file = new StreamWriter(fs) { AutoFlush = true };
        fileFailing = false;
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            DropFile();
            filePath = null;
        }
    }

    // a writer that fails to flush its last bytes (a full disk) must not throw out of the game's exit
    private static void DropFile()
    {
        var f = file;
        file = null;
        if (f == null) return;
        try
        {
            f.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try
            {
                f.BaseStream.Dispose();
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // the handle is gone either way
            }
        }
    }

    /// <summary>Masks this value wherever it would appear in a later line (passwords, tokens, keys).</summary>
    public static void RegisterSecret(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 3) return;
        lock (gate)
        {
            int at = secrets.IndexOf(value);
            if (at == secrets.Count - 1 && at >= 0) return;
            if (at >= 0) secrets.RemoveAt(at);
            else if (secrets.Count == MaxSecrets) secrets.RemoveAt(0);
            secrets.Add(value);
            longestSecret = 0;
            foreach (var s in secrets) longestSecret = Math.Max(longestSecret, s.Length);
        }
    }

    /// <summary>Number of secrets kept for masking (bounded by <see cref="MaxSecrets"/>).</summary>
    public static int secretCount
    {
        get
        {
            lock (gate) return secrets.Count;
        }
    }

    public static void Write(string line)
    {
        lock (gate)
        {
            line = Bound(line);
            if (ring.Count == RingSize) ringChars -= ring.Dequeue().Length;
            ring.Enqueue(line);
            ringChars += line.Length;
            while (ringChars > MaxRingChars && ring.Count > 1) ringChars -= ring.Dequeue().Length;
            if (toConsole) Console.WriteLine(line);
            WriteToFile(line);
        }
    }

    // the line cut (with room for a secret that crosses the cut), masked, then cut to its final length
    private static string Bound(string line)
    {
        int full = line.Length;
        int room = MaxLineChars + longestSecret;
        if (full > room) line = line[..room];
        foreach (var s in secrets)
            if (line.Contains(s, StringComparison.Ordinal)) line = line.Replace(s, "***", StringComparison.Ordinal);
        if (full > MaxLineChars && line.Length > MaxLineChars)
            line = string.Concat(line.AsSpan(0, MaxLineChars), "… (", full.ToString(System.Globalization.CultureInfo.InvariantCulture), " characters)");
        return line;
    }

    private static void WriteToFile(string line)
    {
        if (file == null)
        {
            if (filePath == null || !fileFailing || sinceFailure.Elapsed.TotalSeconds < RetrySeconds) return;
            try
            {
                OpenWriter();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                sinceFailure.Restart();
                return;
            }
        }
        try
        {
            if (fileBytes > MaxFileBytes) Rotate();
            file!.WriteLine(line);
            fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // a full disk must not stop the game: the file is tried again a little later
            DropFile();
            fileFailing = true;
            sinceFailure.Restart();
        }
    }

    private static void Rotate()
    {
        DropFile();
        File.Move(filePath!, filePath + ".1", overwrite: true);
        OpenWriter();
    }

    public static string[] Recent()
    {
        lock (gate) return ring.ToArray();
    }

    /// <summary>Characters held by the ring of recent lines.</summary>
    public static long recentChars
    {
        get
        {
            lock (gate) return ringChars;
        }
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
            ringChars = 0;
            secrets.Clear();
            longestSecret = 0;
        }
    }
}
