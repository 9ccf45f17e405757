using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Karvex.Server.Core;
using Karvex.Server.Storage;

namespace Karvex.Server.Bench;

/// <summary>
/// Presence at scale, in-process on the transport-free core: P players online, each listing F random friends, V of
/// them holding the user list; then players go offline and come back, and every packet a change costs is counted.
///
///   presence [--players 100000] [--friends 20] [--viewers 300] [--changes 2000]
/// </summary>
public static class PresenceBench
{
    sealed class Sink : IClientSink
    {
        public long Packets;
        public void Send(ReadOnlySpan<byte> utf8Json) => Interlocked.Increment(ref Packets);
        public void Close(int code, string reason) { }
    }

    /// <summary>
    /// Uses the argument after the first occurrence of the name. A name that is absent or stands
    /// last gives the fallback; a value that is not an integer makes int.Parse throw.
    /// </summary>
    static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    public static int Run(string[] args)
    {
        int players = Arg(args, "--players", 100_000), friends = Arg(args, "--friends", 20);
        int viewers = Arg(args, "--viewers", 300), changes = Arg(args, "--changes", 2000);
        var dir = Path.Combine(Path.GetTempPath(), "karvex-presence-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var options = new ServerOptions { DataDir = dir, PasswordIterations = 1000, SqliteSynchronous = "NORMAL", MaxConnections = players + 10 };
            using var store = new Store(Path.Combine(dir, "karvex.db"), "NORMAL");
            using var log = new ServerLog(null, TimeProvider.System, console: false);
            using var core = new ServerCore(options, store, TimeProvider.System, log);
            var sw = Stopwatch.StartNew();
            var rnd = new Random(7);
            var ids = new long[players];
            for (int i = 0; i < players; i++)
                ids[i] = store.Create(new Account { Username = "p" + i.ToString(CultureInfo.InvariantCulture), Created = i, Score = rnd.Next(100_000) })!.Id;
            for (int i = 0; i < players; i++)
                for (int k = 0; k < friends; k++)
                    store.AddFriend(ids[i], ids[rnd.Next(players)], 1);
            var sessions = ids.Select(id => store.NewSession(id, 1)).ToArray();
            Console.WriteLine($"presence benchmark: {players:N0} accounts, {friends} friends each, made in {sw.Elapsed.TotalSeconds:0.0} s");

            var sinks = new Sink[players];
            var conns = new Connection[players];
            byte[] SignIn(int i) => Encoding.UTF8.GetBytes(new JsonObject
            {
                ["type"] = 100,
                ["username"] = "p" + i.ToString(CultureInfo.InvariantCulture),
                ["session"] = sessions[i],
            }.ToJsonString());
            sw.Restart();
            for (int i = 0; i < players; i++)
            {
                sinks[i] = new Sink();
                conns[i] = core.Connect(sinks[i]);
                conns[i].Receive(SignIn(i));
            }
            Console.WriteLine($"{players:N0} players signed in in {sw.Elapsed.TotalSeconds:0.0} s");
            var list = Encoding.UTF8.GetBytes("{\"type\":16}");
            for (int v = 0; v < viewers; v++) conns[v].Receive(list);

            // players go offline and come back; every packet the change costs anyone is counted
            var perChange = new List<long>();
            sw.Restart();
            for (int c = 0; c < changes; c++)
            {
                int i = rnd.Next(players);
                long before = core.PresencePackets;
                conns[i].Disconnected();
                perChange.Add(core.PresencePackets - before);
                sinks[i] = new Sink();
                conns[i] = core.Connect(sinks[i]);
                before = core.PresencePackets;
                conns[i].Receive(SignIn(i));
                perChange.Add(core.PresencePackets - before);
            }
            var elapsed = sw.Elapsed.TotalMilliseconds;
            perChange.Sort();
            Console.WriteLine($"{perChange.Count:N0} presence changes with {players:N0} online: packets per change mean {perChange.Average():0.0}, " +
                              $"p99 {perChange[(int)(perChange.Count * 0.99)]}, max {perChange[^1]} (a sign-in counts the player's own list too); " +
                              $"{elapsed * 1000 / perChange.Count:0} us per change including the sign-in's storage work");
            Console.WriteLine($"the same change sent to every online player would cost {players:N0} packets");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
