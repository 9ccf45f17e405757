using System.Globalization;

namespace Karvex.Server.Core;

/// <summary>Server log: console and DATA/logs/server.log. Warnings are capped per second so a flood of bad
/// packets cannot flood the log. Callers never pass passwords, tokens or packet bodies.</summary>
public sealed class ServerLog : IDisposable
{
    readonly object _lock = new();
    readonly StreamWriter? _file;
    readonly TimeProvider _time;
    readonly bool _console;
    long _windowSecond;
    int _inWindow;
    long _suppressed;
    public const int WarningsPerSecond = 20;
    const long MaxFileBytes = 20 * 1024 * 1024;

    public ServerLog(string? path, TimeProvider time, bool console = true)
    {
        _time = time;
        _console = console;
        if (path != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // one old log is kept beside the current one
            if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>Lines written to the log; tests read them.</summary>
    public event Action<string>? Line;

    public void Info(string text) => Write("info", text);

    public void Warn(string text)
    {
        var sec = _time.GetUtcNow().ToUnixTimeSeconds();
        lock (_lock)
        {
            if (sec != _windowSecond) { _windowSecond = sec; _inWindow = 0; }
            if (++_inWindow > WarningsPerSecond) { _suppressed++; return; }
            if (_suppressed > 0)
            {
                var n = _suppressed;
                _suppressed = 0;
                Write("warn", $"{n} further warnings suppressed");
            }
        }
        Write("warn", text);
    }

    void Write(string level, string text)
    {
        var line = $"{_time.GetUtcNow().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {text}";
        lock (_lock)
        {
            if (_console) Console.WriteLine(line);
            _file?.WriteLine(line);
        }
        Line?.Invoke(line);
    }

    public void Dispose()
    {
        lock (_lock) _file?.Dispose();
    }
}
