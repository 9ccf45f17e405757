using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Karvex.Bench;

/// <summary>
/// Frames per second of two game windows racing each other through the server one of them starts inside itself (run
/// it under Xvfb). The first window starts the embedded server on free ports, the second finds it answering; both are
/// driven by scripts through the main page's buttons into a random race, as a player pairs, and dump their state a
/// few seconds into the race and again --seconds later: the frames between the two dumps over the time between them.
/// Options: --build DIR (a build holding Karvex.Desktop.dll; give it twice, say an older build and this one, to
/// compare them in one run), --rounds N (default 2, the builds in alternating order), --seconds S (default 12).
/// </summary>
public static class RaceWindowsBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var builds = new List<string>();
        int rounds = 2;
        double seconds = 12;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--build") builds.Add(args[++i]);
            else if (args[i] == "--rounds") rounds = int.Parse(args[++i], Inv);
            else if (args[i] == "--seconds") seconds = double.Parse(args[++i], Inv);
        }
        if (builds.Count == 0) builds.Add(AppContext.BaseDirectory);
        var fps = builds.ToDictionary(b => b, _ => new List<double>());
        bool allRaced = true;
        for (int round = 0; round < rounds; round++)
        {
            var order = round % 2 == 0 ? builds : Enumerable.Reverse(builds).ToList();
            foreach (var build in order)
            {
                var r = Race(build, seconds);
                if (r == null) return 3;
                allRaced &= r.Value.raced;
                fps[build].Add(r.Value.a);
                fps[build].Add(r.Value.b);
                Console.WriteLine(string.Create(Inv, $"race-windows: round {round + 1} {build}: {r.Value.a:0.0} and {r.Value.b:0.0} frames per second{(r.Value.raced ? "" : " (a race ended before the second dump)")}"));
            }
        }
        foreach (var b in builds)
        {
            var v = fps[b].OrderBy(x => x).ToArray();
            Console.WriteLine(string.Create(Inv, $"race-windows: {b}: mean {v.Average():0.0} frames per second a window (lowest {v[0]:0.0}, highest {v[^1]:0.0}) over {v.Length} windows"));
        }
        return allRaced ? 0 : 1;
    }

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static bool Answers(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static (double a, double b, bool raced)? Race(string build, double seconds)
    {
        var dir = Directory.CreateTempSubdirectory("karvex-race-windows-").FullName;
        try
        {
            int game = FreePort(), rest = FreePort();
            string Script(string name, double before) => string.Create(Inv, $"""
                waitfor mainScene 90
                wait {before}
                click multiPlayButton
                waitfor randomMatchButton 20
                click randomMatchButton
                waitfor multi_game 90
                wait 3
                dump {Path.Combine(dir, name + "-0.json")}
                wait {seconds}
                dump {Path.Combine(dir, name + "-1.json")}
                quit
                """);
            Process Start(string name, double before)
            {
                File.WriteAllText(Path.Combine(dir, name + ".txt"), Script(name, before));
                Directory.CreateDirectory(Path.Combine(dir, name));
                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { Path.Combine(build, "Karvex.Desktop.dll"), "--data", Path.Combine(dir, name), "--script", Path.Combine(dir, name + ".txt") })
                    psi.ArgumentList.Add(a);
                psi.Environment["KARVEX_GAME_PORT"] = game.ToString(Inv);
                psi.Environment["KARVEX_REST_PORT"] = rest.ToString(Inv);
                psi.Environment["KARVEX_EMBEDDED_SERVER_DATA"] = Path.Combine(dir, "server");
                var p = Process.Start(psi)!;
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                return p;
            }
            using var a = Start("a", 1);
            // the second window finds the first one's server answering and starts none of its own
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!Answers(game) && DateTime.UtcNow < until) Thread.Sleep(200);
            using var b = Start("b", 2);
            foreach (var p in new[] { a, b })
                if (!p.WaitForExit(240_000))
                {
                    p.Kill(true);
                    Console.Error.WriteLine("race-windows: a game did not finish its script in 4 minutes");
                    return null;
                }
            if (a.ExitCode != 0 || b.ExitCode != 0)
            {
                Console.Error.WriteLine($"race-windows: the games ended with {a.ExitCode} and {b.ExitCode} (logs in {dir})");
                dir = "";
                return null;
            }
            bool raced = true;
            double Fps(string name)
            {
                var f0 = Path.Combine(dir, name + "-0.json");
                var f1 = Path.Combine(dir, name + "-1.json");
                var d0 = JsonNode.Parse(File.ReadAllText(f0))!;
                var d1 = JsonNode.Parse(File.ReadAllText(f1))!;
                raced &= (string?)d1["match"]?["gameState"] == "MGS_PLAYING";
                double wall = (File.GetLastWriteTimeUtc(f1) - File.GetLastWriteTimeUtc(f0)).TotalSeconds;
                return ((int)d1["frame"]! - (int)d0["frame"]!) / wall;
            }
            return (Fps("a"), Fps("b"), raced);
        }
        finally
        {
            if (dir.Length > 0)
                try
                {
                    Directory.Delete(dir, true);
                }
                catch (IOException)
                {
                }
        }
    }
}
