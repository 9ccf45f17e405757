using System.Diagnostics;

namespace Karvex.Tests.Desktop;

/// <summary>A scratch data directory per test, and the game program as a child process.</summary>
public sealed class TempDir : IDisposable
{
    public string path { get; } = Path.Combine(Path.GetTempPath(), "karvex-test-" + Guid.NewGuid().ToString("N")[..12]);

    public TempDir()
    {
        Directory.CreateDirectory(path);
    }

    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public static class DesktopProgram
{
    /// <summary>The program's assembly, copied next to the tests.</summary>
    public static string AssemblyPath => Path.Combine(AppContext.BaseDirectory, "Karvex.Desktop.dll");

    /// <summary>The setting of the embedded server's folder (the machine user's by default).</summary>
    public const string ServerDataVariable = "KARVEX_EMBEDDED_SERVER_DATA";

    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(AssemblyPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["KARVEX_DATA"] = "";
        // the game's embedded server (and a game server given without a port) on free ports, never 4000/4001
        var ports = Karvex.Tests.Net.NetTest.FreePorts(2);
        psi.Environment["KARVEX_GAME_PORT"] = ports[0].ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["KARVEX_REST_PORT"] = ports[1].ToString(System.Globalization.CultureInfo.InvariantCulture);
        // the embedded server's accounts belong to the machine user: a test keeps them under its own data directory
        int data = Array.IndexOf(args, "--data");
        if (data >= 0 && data + 1 < args.Length) psi.Environment[ServerDataVariable] = Path.Combine(args[data + 1], "server");
        return psi;
    }

    /// <summary>Runs the program to its end (bounded) and returns its exit code and output.</summary>
    public static (int code, string stdout, string stderr) Run(int timeoutMs, params string[] args)
    {
        using var p = Process.Start(StartInfo(args))!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {timeoutMs} ms");
        }
        p.WaitForExit();
        return (p.ExitCode, outTask.GetAwaiter().GetResult(), errTask.GetAwaiter().GetResult());
    }
}
