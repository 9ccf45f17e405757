using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Karvex.Server;
using Karvex.Tests.Desktop;

namespace Karvex.Tests.Match;

/// <summary>A real game program (headless, paced like a window) on a server of the test, driven by its own script.</summary>
internal sealed class Game : IDisposable
{
    public readonly TempDir dir = new();
    public Process? process;
    private Task<string>? err;
    private int runs;
    public string Dump(string name) => dir.File(name);

    public void Start(KarvexServer server, string script) => Start(server.WebSocketUri.Port, server.HttpUri, script);

    /// <summary>Starts the game on the server at 127.0.0.1:<paramref name="wsPort"/> with its REST base; "@DIR@" in the
    /// script is the game's data directory. <paramref name="window"/>: in a window on the display (its script may shoot
    /// the screen), not headless.</summary>
    public void Start(int wsPort, Uri rest, string script, bool window = false)
    {
        if (process != null && !process.HasExited) throw new InvalidOperationException("the game still runs");
        process?.Dispose();
        var file = dir.File("script" + ++runs + ".txt");
        File.WriteAllText(file, script.Replace("@DIR@", dir.path, StringComparison.Ordinal));
        var port = wsPort.ToString(CultureInfo.InvariantCulture);
        var psi = window
            ? DesktopProgram.StartInfo("--data", dir.path, "--server", "127.0.0.1:" + port, "--rest", rest.ToString(), "--script", file)
            : DesktopProgram.StartInfo("--data", dir.path, "--server", "127.0.0.1:" + port, "--rest", rest.ToString(), "--headless", "--script", file);
        psi.Environment["KARVEX_GAME_PORT"] = port;
        psi.Environment["KARVEX_REST_PORT"] = rest.Port.ToString(CultureInfo.InvariantCulture);
        process = Process.Start(psi)!;
        _ = process.StandardOutput.ReadToEndAsync();
        err = process.StandardError.ReadToEndAsync();
    }

    public void Wait(int ms)
    {
        if (!process!.WaitForExit(ms))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end in time:\n" + Tail());
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {err?.GetAwaiter().GetResult()}\n{Tail()}");
    }

    public string Tail()
    {
        var log = dir.File("karvex.log");
        if (!File.Exists(log)) return "(no log)";
        using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return string.Join("\n", r.ReadToEnd().Split('\n').TakeLast(25));
    }

    /// <summary>The player's name once the game has written its profile.</summary>
    public string? UserName()
    {
        var f = dir.File("preferences.json");
        if (!File.Exists(f)) return null;
        try
        {
            return (string?)JsonNode.Parse(File.ReadAllText(f))?["USERNAME"];
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>A dump the script wrote, once it is there and whole (null until then).</summary>
    public JsonNode? TryDump(string name)
    {
        var f = Dump(name);
        if (!File.Exists(f)) return null;
        try
        {
            return JsonNode.Parse(File.ReadAllText(f));
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return null; // still being written
        }
    }

    public void Dispose()
    {
        if (process != null && !process.HasExited) process.Kill(entireProcessTree: true);
        process?.Dispose();
        dir.Dispose();
    }
}
