using System.Text.Json;
using System.Text.Json.Nodes;
using Karvex.Platform;
using Services = Karvex.Platform.Platform;

namespace Karvex;

/// <summary>
/// The game's one connection to its game server: a WebSocket carrying one JSON object per text message. Received
/// packets are parsed on the socket's receiving thread and parked, one slot per kind (a newer packet of a kind
/// replaces an unconsumed one); once per frame the main loop takes every parked packet out, in a fixed order, and
/// hands it to its handler. A closed connection is reopened while the network is reachable: at once after a
/// connection that signed in, then with a growing pause (exponential, with jitter, at most <see cref="BackoffCap"/>
/// seconds) while attempts keep failing, so that many players whose server is down do not hammer it every frame.
/// A connection that stays "Connecting" past <see cref="ConnectTimeout"/>, or that opens and gives no sign-in
/// answer within <see cref="SignInTimeout"/>, is closed and counts as a failed attempt.
/// </summary>
public sealed partial class WebSocketManager : Component
{
    // fields the link keeps for the record; nothing reads them
    public static string receivedStr = "";
    public static bool bReceived;
    public static MESSAGE_TYPE bRecieveType = MESSAGE_TYPE.MT_MESSAGE;

    public static WebSocketManager share = null!;

    public string curReceivedStr = "";

    /// <summary>True while the current connection is open (refreshed once per frame, for the state dump).</summary>
    public bool isConnected;

    /// <summary>The current socket client; replaced on every reconnect.</summary>
    public static IWebSocketClient? ws;

    /// <summary>The last packets sent ("out") and received ("in"), newest last, for the state dump.</summary>
    public static readonly PacketLog packetLog = new();

    /// <summary>The game server's port (the game's settings hold it).</summary>
    public static int gamePort
    {
        get => Services.Settings.gamePort;
        set => Services.Settings.gamePort = value;
    }

    /// <summary>Seconds between a reconnect and its re-login packet.</summary>
    public const float ReloginDelay = 2.5f;

    /// <summary>Seconds a connection may stay "Connecting" before it is given up.</summary>
    public const double ConnectTimeout = 10;

    /// <summary>Seconds an open connection may go without a sign-in answer (a code-100 reply) before it is closed.</summary>
    public const double SignInTimeout = 10;

    /// <summary>Close code of a server node that is going away (a restart, an upgrade): the game connects again at
    /// once, through the same address, to a node that stays, without its back-off.</summary>
    public const int MoveCloseCode = 1012;

    /// <summary>After a move close, attempts follow one another this closely, for at most <see cref="MoveWindow"/>
    /// seconds (the balancer may need a moment to stop sending players to the node that goes away).</summary>
    public const double MoveRetry = 0.1, MoveWindow = 5;

    /// <summary>Until this time (on <see cref="clock"/>) failed attempts do not grow the pause: the server asked the
    /// game to move.</summary>
    private double movingUntil = double.NegativeInfinity;

    /// <summary>While a race waits for this side to come back, attempts follow one another this closely, with no
    /// growing pause (<see cref="HoldOn"/>).</summary>
    public const double HoldRetry = 0.5;

    private double holdingUntil = double.NegativeInfinity;

    /// <summary>A race waits <paramref name="seconds"/> for this side's connection to come back: until then a failed
    /// attempt is followed by the next after <see cref="HoldRetry"/>, not after a growing pause.</summary>
    public void HoldOn(double seconds) => holdingUntil = Math.Max(holdingUntil, clock() + seconds);

    /// <summary>True while the game is moving to another server node after a move close.</summary>
    public bool moving => clock() < movingUntil;

    /// <summary>First pause after a failed attempt, and the longest pause, in seconds.</summary>
    public const double BackoffBase = 0.5, BackoffCap = 4;

    /// <summary>
    /// The clock of time-outs and pauses, in seconds. Engine time by default; the desktop program uses the real
    /// clock, so that an unpaced game (--fast) does not turn seconds of waiting into milliseconds.
    /// </summary>
    public static Func<double> clock = EngineClock;

    /// <summary>Engine time, the clock of time-outs and pauses unless the program sets another.</summary>
    public static double EngineClock() => Time.timeAsDouble;

    /// <summary>True while the current connection is open and its server has answered a sign-in.</summary>
    public bool signedIn => isConnected && signInAnswered;

    /// <summary>Failed attempts in a row since the last sign-in.</summary>
    public int reconnectFailures { get; private set; }

    /// <summary>Connections started since the game began (for the dump and tests).</summary>
    public int connectAttempts { get; private set; }

    // the current connection: when it started connecting, when it was first seen open, whether it answered a sign-in
    private double connectStartedAt, openedAt = -1, nextAttemptAt = double.NegativeInfinity;
    private bool endCounted;
    private volatile bool signInAnswered;

    // one slot per kind: null means nothing parked. The receiving thread parks with an atomic exchange (a newer
    // packet replaces an unconsumed one), the main loop takes with an atomic exchange before calling the handler.
    private readonly JsonNode?[] slots = new JsonNode?[SlotCount];

    // kind 33 carries nothing the game reads: its slot holds this mark
    private static readonly JsonObject flagOnly = new();

    private Engine? engine;

    // a fault that repeats on every reconnect attempt is written to the log once
    private static string? lastWarning;

    private static void Warn(string line)
    {
        if (line == lastWarning) return;
        lastWarning = line;
        Log.Write(line);
    }

    /// <summary>Test hook: sees every packet the dispatch hands over (slot index in dispatch order, packet).</summary>
    internal static Action<int, JsonNode>? dispatchObserver;

    protected override void Awake()
    {
        share = this;
        dispatchObserver = null;
        lastWarning = null;
        // a new game in the same process starts with its own connection
        var previous = ws;
        ws = null;
        if (previous != null) DropClient(previous);
        // nor does it inherit a practice race an earlier game in this process left running
        LocalBotRace.End();
        _ = AccountSession.token; // masks a stored token in the log from the start
        StateDump.Register("socket", DumpState);
    }

    protected internal override void Start()
    {
        engine = gameObject.GetComponent<Engine>() ?? Engine.share;
        Connect();
    }

    protected internal override void Update()
    {
        LocalBotRace.Update(clock());
        Dispatch();
        ReconnectCheck();
    }

    /// <summary>
    /// At quit: the connection is closed with a close frame (status 1000) and given up to <paramref name="wait"/>
    /// for the server's answer, so the server sees a clean goodbye rather than a dropped line.
    /// </summary>
    public static void CloseOnQuit(TimeSpan wait)
    {
        var c = ws;
        ws = null;
        if (c == null) return;
        try
        {
            if (c.state != WebSocketState.Open)
            {
                c.Dispose();
                return;
            }
            c.Close();
            var until = DateTime.UtcNow + wait;
            while (c.state != WebSocketState.Closed && DateTime.UtcNow < until) Thread.Sleep(10);
            c.Dispose();
        }
        catch (Exception e)
        {
            Log.Write($"::_WebSocketManager close at quit {e.GetType().Name}: {e.Message}");
        }
    }

    protected override void OnDestroy()
    {
        if (share != this) return;
        var c = ws;
        ws = null;
        if (c != null) DropClient(c);
    }

    /// <summary>"ws://" (or "wss://" for a server that speaks TLS) + server address + ":" + game port + "/" (an IPv6
    /// address in brackets).</summary>
    public static string ServerUrl()
    {
        var host = Services.Settings.serverAddress.Trim();
        if (host.Contains(':', StringComparison.Ordinal) && !host.StartsWith('[')) host = "[" + host + "]";
        return (Services.Settings.secureServer ? "wss://" : "ws://") + host + ":" + gamePort + "/";
    }

    // ---------------------------------------------------------------- connection

    private void Connect()
    {
        var c = NewClient();
        if (c == null) return;
        ws = c;
        BeginAttempt();
        StartConnect(c);
    }

    private void BeginAttempt()
    {
        connectAttempts++;
        SignInFlight.Clear();
        connectStartedAt = clock();
        openedAt = -1;
        endCounted = false;
        signInAnswered = false;
    }

    private IWebSocketClient? NewClient()
    {
        if (Services.WebSocketFactory == null)
        {
            Warn("::_WebSocketManager Connect no socket client on this platform");
            return null;
        }
        try
        {
            var c = Services.CreateWebSocket();
            c.OnMessage += onWebSocketReceive;
            return c;
        }
        catch (Exception e)
        {
            Warn($"::_WebSocketManager Connect client failed {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private static void StartConnect(IWebSocketClient c)
    {
        Uri uri;
        try
        {
            uri = new Uri(ServerUrl());
        }
        catch (UriFormatException)
        {
            Warn("::_WebSocketManager Connect bad server address " + Services.Settings.serverAddress);
            return;
        }
        try
        {
            c.ConnectAsync(uri);
        }
        catch (Exception e)
        {
            Warn($"::_WebSocketManager Connect failed {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Each frame after the dispatch: a connection that is stuck connecting or silent after opening is closed; a
    /// missing or closed one is reopened while the network is up, once its pause is over.
    /// </summary>
    private void ReconnectCheck()
    {
        var c = ws;
        double now = clock();
        isConnected = c != null && c.state == WebSocketState.Open;
        if (c != null)
        {
            switch (c.state)
            {
                case WebSocketState.Connecting:
                    if (now - connectStartedAt < ConnectTimeout) return;
                    Warn("::_WebSocketManager the server did not complete the connection; trying again");
                    GiveUp(c, now);
                    return;
                case WebSocketState.Open:
                    if (openedAt < 0) openedAt = now;
                    if (signInAnswered || now - openedAt < SignInTimeout) return;
                    Warn("::_WebSocketManager the server gave no sign-in answer; trying again");
                    GiveUp(c, now);
                    return;
                case WebSocketState.Closing:
                    return;
            }
            if (!endCounted && c.closeCode == MoveCloseCode)
            {
                Log.Write("::_WebSocketManager the server node is going away: connecting again at once");
                movingUntil = now + MoveWindow;
            }
            AttemptEnded(now);
        }
        if (!Services.Device.IsNetworkReachable) return;
        if (Services.WebSocketFactory == null) return;
        if (now < nextAttemptAt) return;
        ReConnect();
    }

    // a connection that never got going: closed, and counted as a failed attempt
    private void GiveUp(IWebSocketClient c, double now)
    {
        ws = null;
        DropClient(c);
        AttemptEnded(now);
    }

    // the current attempt is over: one that signed in lets the next start at once, a failed one waits longer each time
    private void AttemptEnded(double now)
    {
        if (endCounted) return;
        endCounted = true;
        if (signInAnswered && reconnectFailures == 0)
        {
            nextAttemptAt = now;
            return;
        }
        if (now < movingUntil)
        {
            // moving to another node: no growing pause, no failure counted
            nextAttemptAt = now + MoveRetry;
            return;
        }
        if (now < holdingUntil)
        {
            nextAttemptAt = now + HoldRetry;
            return;
        }
        reconnectFailures++;
        nextAttemptAt = now + BackoffDelay(reconnectFailures);
    }

    /// <summary>The pause after <paramref name="failures"/> failed attempts: doubling from the base up to the cap, half of it random.</summary>
    public static double BackoffDelay(int failures)
    {
        double full = Math.Min(BackoffCap, BackoffBase * Math.Pow(2, Math.Min(failures - 1, 16)));
        return full / 2 + GameRandom.Range(0f, (float)(full / 2));
    }

    /// <summary>A sign-in on the current connection succeeded: the next drop reconnects at once.</summary>
    private void SignedIn()
    {
        reconnectFailures = 0;
        movingUntil = double.NegativeInfinity;
        holdingUntil = double.NegativeInfinity;
    }

    /// <summary>Drops the current client, opens a new one and starts the re-login task.</summary>
    public void ReConnect()
    {
        var old = ws;
        var c = NewClient();
        if (c == null) return;
        ws = c;
        if (old != null) DropClient(old);
        BeginAttempt();
        StartConnect(c);
        GameTask.Run(() => SendLoginRequest(c), "WebSocketManager SendLoginRequest");
    }

    /// <summary>
    /// The re-login after a reconnect: 2.5 s later one code-100 packet with the player's name (and the session
    /// token). It belongs to its connection: if that connection is not open by then, or a newer reconnect replaced
    /// it, the packet is dropped and not repeated.
    /// </summary>
    private async Task SendLoginRequest(IWebSocketClient connection)
    {
        await GameTask.Seconds(ReloginDelay, this);
        await WhileConnecting(this, connection);
        var packet = ReloginPacket();
        if (!ReferenceEquals(ws, connection))
        {
            packetLog.Add("out", packet, sent: false);
            return;
        }
        SendBySocket(packet);
    }

    /// <summary>
    /// Resumes once the connection (the current one by default) is no longer opening: open, closed, or replaced.
    /// A connection stuck opening is given up after <see cref="ConnectTimeout"/> of the network clock, so this ends.
    /// </summary>
    public static async Task WhileConnecting(object owner, IWebSocketClient? connection = null)
    {
        var c = connection ?? ws;
        while (c != null && c.state == WebSocketState.Connecting && (connection == null || ReferenceEquals(ws, connection)))
            await GameTask.NextFrame(owner);
    }

    private void DropClient(IWebSocketClient c)
    {
        c.OnMessage -= onWebSocketReceive;
        try
        {
            if (c.state == WebSocketState.Open) c.Close(); // normal closure (1000); the client releases itself
            else c.Dispose();
        }
        catch (Exception e)
        {
            Log.Write($"::_WebSocketManager drop client {e.GetType().Name}: {e.Message}");
        }
    }

    // ---------------------------------------------------------------- sending

    /// <summary>
    /// Sends one packet (the JSON text of an object holding "type"). Dropped silently unless the socket is open.
    /// Once the main page has been shown, "inst_email" is added. Main loop only.
    /// </summary>
    /// <summary>
    /// Sends a packet the game wrote itself as one JSON object of kind <paramref name="kind"/> (the steering packets
    /// of a race, many a second): it is not parsed again unless something has to be added to it.
    /// </summary>
    internal void SendOwnPacket(string json, int kind)
    {
        var c = ws;
        if (LocalBotRace.current != null || MainPageShown() || c == null || c.state != WebSocketState.Open)
        {
            SendBySocket(json);
            return;
        }
        bool ok;
        try
        {
            ok = c.Send(json);
        }
        catch (Exception e)
        {
            Log.Write($"::_WebSocketManager SendOwnPacket {e.GetType().Name}: {e.Message}");
            ok = false;
        }
        packetLog.Add("out", json, ok);
        if (ok) SignInFlight.Sent(kind, clock());
    }

    public void SendBySocket(string msg)
    {
        if (LocalBotRace.current != null && TakenByLocalRace(msg)) return;
        var c = ws;
        if (c == null || c.state != WebSocketState.Open)
        {
            packetLog.Add("out", msg, sent: false);
            return;
        }
        JsonObject? packet;
        try
        {
            packet = JsonNode.Parse(msg) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            packet = null;
        }
        if (packet == null)
        {
            Log.Write("::_WebSocketManager SendBySocket not a JSON object");
            packetLog.Add("out", msg, sent: false);
            return;
        }
        var text = msg;
        if (MainPageShown())
        {
            packet["inst_email"] = InstEmail();
            text = packet.ToJsonString();
        }
        bool ok;
        try
        {
            ok = c.Send(text);
        }
        catch (Exception e)
        {
            Log.Write($"::_WebSocketManager SendBySocket {e.GetType().Name}: {e.Message}");
            ok = false;
        }
        packetLog.Add("out", text, ok);
        if (ok && JsonRead.TryAsInt(packet["type"], out var kind)) SignInFlight.Sent(kind, clock());
    }

    /// <summary>A race packet while the bot race runs on this computer goes to that bot, never to a server.</summary>
    private static bool TakenByLocalRace(string msg)
    {
        JsonObject? packet;
        try
        {
            packet = JsonNode.Parse(msg) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return false;
        }
        if (packet == null || !LocalBotRace.Take(packet)) return false;
        packetLog.Add("out-local", msg, sent: true);
        return true;
    }

    // ---------------------------------------------------------------- receiving (socket thread)

    /// <summary>
    /// Runs on the socket's receiving thread: parses the text and parks it by kind. Calls no game code. A text that
    /// is not a JSON object with a whole-number "type" is dropped, as is every kind the game does not handle.
    /// </summary>
    internal void onWebSocketReceive(string text)
    {
        JsonObject? packet = null;
        try
        {
            packet = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
        }
        catch (ArgumentException)
        {
        }
        if (packet == null || !JsonRead.TryAsInt(packet["type"], out var kind))
        {
            packetLog.Add("in", text, sent: false);
            return;
        }
        if (kind == 100) signInAnswered = true;
        if (kind == Latency.PingType)
        {
            packetLog.Add("in", text, Latency.OnEcho(packet));
            return;
        }
        packetLog.Add("in", text, Park(kind, packet));
    }

    /// <summary>Parks a parsed packet in its kind's slot; false for the kinds the game ignores.</summary>
    internal bool Park(int kind, JsonObject packet)
    {
        int slot = SlotOf(kind);
        if (slot < 0) return false;
        JsonNode parked;
        switch (kind)
        {
            case (int)MESSAGE_TYPE.MT_GET_ALL_USERS:
                if (Detach(packet, "users") is not JsonArray users) return false;
                parked = users;
                break;
            case (int)MESSAGE_TYPE.MT_ONLINE_USER_UPDATE:
                {
                    // a whole list parks its "users"; a change parks itself and is folded into what is still parked,
                    // so that no change is lost when several arrive within one frame
                    bool delta = JsonRead.TryAsBool(packet["delta"], out var isDelta) && isDelta;
                    if (Detach(packet, "users") is not JsonArray online) return false;
                    JsonNode update = delta ? PresencePacket.Delta(online, Detach(packet, "gone") as JsonArray) : online;
                    var before = Interlocked.Exchange(ref slots[slot], null);
                    Interlocked.Exchange(ref slots[slot], PresencePacket.Combine(before, update));
                    return true;
                }
            case (int)MESSAGE_TYPE.MT_UPDATE_FRIENDS_LIST:
                if (Detach(packet, "data") is not JsonObject data) return false;
                parked = data;
                break;
            case (int)MESSAGE_TYPE.MT_MULTI_COIN:
                parked = flagOnly;
                break;
            default:
                parked = packet;
                break;
        }
        var q = queues[slot];
        if (q != null)
        {
            // race packets each carry something of their own (a spawn, a removal, a ride change): a second one of a
            // kind that arrives before the next frame must not replace the first
            if (q.Count >= QueueLimit)
            {
                Warn($"::_WebSocketManager {kind} packets arrive faster than the game takes them; one dropped");
                return false;
            }
            q.Enqueue(parked);
            Interlocked.Exchange(ref slots[slot], parked);
            return true;
        }
        Interlocked.Exchange(ref slots[slot], parked);
        return true;
    }

    /// <summary>Kinds whose every packet is handed over, in arrival order (the others keep only the newest).</summary>
    internal static bool IsQueuedKind(int kind) => kind is 8 or 3 or 34 or 9 or 11 or 5;

    /// <summary>Packets of a queued kind waiting for the dispatch; beyond this the newest are dropped.</summary>
    public const int QueueLimit = 256;

    /// <summary>Packets of a queued kind handed over per frame at most.</summary>
    public const int QueuedPerFrame = 32;

    private readonly System.Collections.Concurrent.ConcurrentQueue<JsonNode>?[] queues = BuildQueues();

    private static System.Collections.Concurrent.ConcurrentQueue<JsonNode>?[] BuildQueues()
    {
        var q = new System.Collections.Concurrent.ConcurrentQueue<JsonNode>?[SlotCount];
        for (int i = 0; i < SlotCount; i++)
            if (IsQueuedKind(Table[i].kind)) q[i] = new System.Collections.Concurrent.ConcurrentQueue<JsonNode>();
        return q;
    }

    // takes a nested value out of its packet (an object or array may come as its JSON text)
    private static JsonNode? Detach(JsonObject packet, string key)
    {
        var n = packet[key];
        if (n is JsonValue)
        {
            n = (JsonNode?)JsonRead.AsArray(n) ?? JsonRead.AsObject(n);
            return n;
        }
        packet.Remove(key);
        return n;
    }

    /// <summary>True when a packet of this kind is parked (kind 4 included, which is never dispatched).</summary>
    public bool IsParked(int kind)
    {
        int slot = SlotOf(kind);
        return slot >= 0 && Volatile.Read(ref slots[slot]) != null;
    }

    // ---------------------------------------------------------------- dispatch (main loop)

    /// <summary>Once per frame: every parked packet, in the fixed order, is taken out and handed to its handler.</summary>
    public void Dispatch()
    {
        for (int i = 0; i < DispatchCount; i++)
        {
            if (Volatile.Read(ref slots[i]) == null) continue;
            var q = queues[i];
            if (q != null)
            {
                Interlocked.Exchange(ref slots[i], null);
                for (int n = 0; n < QueuedPerFrame && q.TryDequeue(out var queued); n++) HandleOne(i, queued);
                if (!q.IsEmpty) Volatile.Write(ref slots[i], flagOnly);
                continue;
            }
            var packet = Interlocked.Exchange(ref slots[i], null);
            if (packet == null) continue;
            HandleOne(i, packet);
        }
    }

    private void HandleOne(int i, JsonNode packet)
    {
        try
        {
            dispatchObserver?.Invoke(i, packet);
            // an accepted code-100 reply is a successful sign-in: the back-off starts over
            if (i == 0 && packet is JsonObject p100 && !(JsonRead.TryAsInt(p100["code"], out var code) && code == 0)) SignedIn();
            Handle(i, packet);
        }
        catch (Exception e)
        {
            // the handler stops where it met the fault; what it did stands and the other kinds still run
            Log.Write($"::_WebSocketManager dispatch {Table[i].kind} {Table[i].handler} {e.GetType().Name}: {e.Message}");
        }
    }

    private void Handle(int i, JsonNode packet) => Table[i].handle!(this, Table[i].kind, packet);

    private void RandomMatchReceived(JsonObject p)
    {
        var uid = JsonRead.Str(p, "uid");
        var name = ServerValues.Name(JsonRead.Str(p, "name"));
        var host = JsonRead.Bool(p, "host");
        var w = JsonRead.Int(p, "w");
        var l = JsonRead.Int(p, "l");
        JsonRead.TryAsBool(p["bot"], out var bot);
        E.StartMultiPlayGame(uid, host, name, w, l, bot);
    }

    private void BonusReceived(JsonObject p)
    {
        var pt = JsonRead.Int(p, "pt");
        var x = JsonRead.Float(p, "x");
        var y = JsonRead.Float(p, "y");
        E.BonusReceived(pt, x, y);
    }

    /// <summary>The street the server drew for the run the game announced (its answer to the run's start).</summary>
    private static void SoloStreetPacket(JsonObject data)
    {
        if (!JsonRead.TryInt(data, "seed", out int seed))
        {
            Log.Write("::_WebSocketManager solo street without a seed " + data.ToJsonString());
            return;
        }
        GamePlayManager.share?.ServerStreet(seed);
    }

    private static void FriendsListPacket(JsonObject data)
    {
        Log.Write("::_WebSocketManager UpdateFriendsList " + data.ToJsonString());
        FriendsListReceived(JsonRead.Arr(data, "friends"));
    }

    /// <summary>The controller on this object, which receives most packets.</summary>
    private Engine E => engine ??= gameObject.GetComponent<Engine>() ?? Engine.share
        ?? throw new InvalidOperationException("no Engine in the scene");

    // The match and online-users managers are called directly, and only when they exist; their rooms implement
    // these hooks next to the managers (match/WebSocketManager.Match.cs, match/OnlineManager.cs).
    partial void MultiCoinReceived();
    partial void DestroyObjectReceived(JsonObject packet);
    partial void AllUsersReceived(JsonArray users);
    partial void OnlineUsersUpdated(JsonNode update);

    // ---------------------------------------------------------------- state dump

    private JsonNode DumpState()
    {
        var parked = new JsonArray();
        for (int i = 0; i < SlotCount; i++)
            if (Volatile.Read(ref slots[i]) != null) parked.Add(Table[i].flag);
        var c = ws;
        return new JsonObject
        {
            ["url"] = ServerUrl(),
            ["state"] = c == null ? "none" : c.state.ToString(),
            ["parked"] = parked,
            ["session"] = AccountSession.token == null ? "none" : "stored",
            ["attempts"] = connectAttempts,
            ["failures"] = reconnectFailures,
            [nameof(moving)] = moving,
        };
    }
}
