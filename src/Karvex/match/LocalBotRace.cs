using System.Text.Json.Nodes;
using Karvex.Platform;
using Karvex.Rules;

namespace Karvex;

/// <summary>
/// A bot race with no game server: the rules library's bot, the same one the server races, carried by this game
/// instead of the server's relay. The race's packets the game sends go to the bot, and the bot's are parked with the
/// socket manager as if the server had relayed them, so the race screen, HUD and result are those of an online bot
/// race. Nothing of it reaches a server, so it counts for no record (a bot race never does).
/// </summary>
public sealed class LocalBotRace
{
    /// <summary>The bot's address in the race (never a server's player).</summary>
    public const string BotAddress = "bot-local";

    public const string BotName = "Trader [BOT]";

    /// <summary>Normal, as the server's default.</summary>
    public const int Difficulty = 1;

    /// <summary>Ticks at most caught up in one frame; a longer stall is skipped rather than run at once.</summary>
    private const int MaxTicksPerFrame = 8;

    /// <summary>The race now carried here, or null.</summary>
    public static LocalBotRace? current { get; private set; }

    private readonly WebSocketManager ws;
    private double nextTick = double.NaN;

    public RaceBot raceBot { get; }

    private LocalBotRace(WebSocketManager ws, int seed)
    {
        this.ws = ws;
        raceBot = new RaceBot(Difficulty, seed, "local", ToPlayer);
    }

    /// <summary>Starts a race against the bot here: the player hosts, as with the server's bot.</summary>
    public static void Begin(WebSocketManager ws)
    {
        current = new LocalBotRace(ws, Random.Shared.Next());
        laneChanges = 0;
        Log.Write("::_LocalBotRace a bot race on this computer (no game server)");
        current.ToPlayer(new JsonObject
        {
            ["type"] = (int)MESSAGE_TYPE.MT_RAND_MATCH,
            ["uid"] = BotAddress,
            ["name"] = BotName,
            ["host"] = true,
            ["w"] = 0,
            ["l"] = 0,
            ["bot"] = true,
        });
    }

    /// <summary>True when <paramref name="address"/> is the opponent of the race carried here.</summary>
    public static bool Carries(string address) => current != null && address == BotAddress;

    /// <summary>A packet the game sends: a race packet is the bot's while a race is carried here.</summary>
    internal static bool Take(JsonObject packet)
    {
        var race = current;
        if (race == null || !JsonRead.TryAsInt(packet["type"], out var kind) || !RacePacket.IsRace(kind)) return false;
        race.raceBot.Receive(packet);
        if (race.raceBot.Over) End();
        return true;
    }

    /// <summary>Once per frame (engine time): the bot's ticks due since the last frame.</summary>
    internal static void Update(double now)
    {
        var race = current;
        if (race == null) return;
        if (!race.raceBot.Started)
        {
            race.nextTick = double.NaN;
            return;
        }
        if (double.IsNaN(race.nextTick)) race.nextTick = now + RaceBot.TickSeconds;
        for (int n = 0; n < MaxTicksPerFrame && now >= race.nextTick && !race.raceBot.Over; n++)
        {
            race.raceBot.Tick();
            race.nextTick += RaceBot.TickSeconds;
        }
        if (now >= race.nextTick) race.nextTick = now + RaceBot.TickSeconds;
        if (race.raceBot.Over) End();
    }

    /// <summary>The race is over or left: the bot stops.</summary>
    public static void End()
    {
        if (current == null) return;
        Log.Write("::_LocalBotRace over: bot points " + current.raceBot.Sim.State.Points + ", hearts " + current.raceBot.Sim.State.Hearts);
        lastBot = current.raceBot;
        current = null;
    }

    /// <summary>The bot of the last race carried here (the state dump reads it).</summary>
    public static RaceBot? lastBot { get; private set; }

    private void ToPlayer(JsonObject o)
    {
        if (!JsonRead.TryAsInt(o["type"], out var kind)) return;
        if (kind == RacePacket.Move && JsonRead.Bool(o, "ismove")) laneChanges++;
        WebSocketManager.packetLog.Add("in-local", o.ToJsonString(), ws.Park(kind, o));
    }

    /// <summary>The dump's view: the bot's run as the rules have it.</summary>
    internal static JsonNode Dump()
    {
        var b = current?.raceBot ?? lastBot;
        return new JsonObject
        {
            ["active"] = current != null,
            ["started"] = b?.Started ?? false,
            ["over"] = b?.Over ?? false,
            ["points"] = b?.Sim.State.Points ?? 0,
            ["hearts"] = b?.Sim.State.Hearts ?? 0,
            ["ticks"] = b?.Sim.State.Tick ?? 0,
            ["lane"] = b?.Sim.Lane ?? -1,
            ["spawns"] = b?.Spawns ?? 0,
            ["laneChanges"] = laneChanges,
        };
    }

    /// <summary>Lane changes the bot started in the race (its steering as the player's game sees it).</summary>
    private static int laneChanges;
}
