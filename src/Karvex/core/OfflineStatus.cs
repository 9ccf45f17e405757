using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Says honestly when the game plays without its server: after a few seconds without an answering game server a
/// badge ("OFFLINE" and why) shows over the start screen and the main page, and the buttons that need the server say
/// "offline" and cannot be pressed; the solo run goes on. The socket manager keeps reconnecting in the background;
/// once a sign-in is answered the badge goes and the buttons are as before.
/// </summary>
public sealed class OfflineStatus : Component
{
    /// <summary>Seconds (of the network clock) without an answering server before the game calls itself offline.</summary>
    public const double Grace = 8;

    /// <summary>Why the server is missing, when the program knows better than "no answer" (the game's own server did not start).</summary>
    public static string? knownReason { get; set; }

    public SceneObject? badge;
    public Label? reasonText;

    /// <summary>The badge shows over the start screen and the main page only, never over a run.</summary>
    public Engine? engine;

    /// <summary>True while the badge is up.</summary>
    public bool offline { get; private set; }

    private double lostAt = double.NaN;

    // the buttons that need the server: each with its caption (or sub-caption) label and that label's own text
    private static readonly (string button, string label)[] Marked =
    {
        ("randomMatchButton", "randomMatchButtonSub"),
        ("friendMatchButton", "friendMatchButtonSub"),
        ("findOpponentButton", "findOpponentButtonSub"),
        ("playWithFriendButton", "playWithFriendButtonSub"),
        ("leaderboardButton", "leaderboardButtonText"),
        ("chatButton", "chatButtonText"),
    };

    // the bot race runs on this computer while offline: these stay pressable and say so
    private static readonly (string button, string label)[] Local =
    {
        ("botMatchButton", "botMatchButtonSub"),
        ("raceBotButton", "raceBotButtonSub"),
    };

    /// <summary>What the bot race's buttons say while offline.</summary>
    public const string LocalBotLine = "Offline: a practice race on this computer";

    private readonly Dictionary<Label, string> original = new();

    // the texts of the reason, made again only when what they say changed (the badge is refreshed every frame)
    private string? madeFor;
    private string? madeForAddress;
    private int madeForPort = -1;
    private string reasonLine = "", buttonLine = "";

    private void MakeTexts()
    {
        var s = Platform.Platform.Settings;
        if (reasonLine.Length > 0 && ReferenceEquals(madeFor, knownReason) && ReferenceEquals(madeForAddress, s.serverAddress) && madeForPort == s.gamePort) return;
        madeFor = knownReason;
        madeForAddress = s.serverAddress;
        madeForPort = s.gamePort;
        var reason = Reason();
        reasonLine = reason + "; trying again in the background";
        buttonLine = "Offline: " + reason;
    }

    /// <summary>The reason shown with the badge and on the buttons.</summary>
    public static string Reason()
    {
        if (knownReason is { Length: > 0 } r) return r;
        var s = Platform.Platform.Settings;
        return $"no game server answers at {s.serverAddress}:{s.gamePort}";
    }

    protected internal override void Start()
    {
        StateDump.Register("network", () => new System.Text.Json.Nodes.JsonObject { [nameof(offline)] = offline, ["reason"] = offline ? Reason() : null });
    }

    protected internal override void Update()
    {
        var ws = WebSocketManager.share;
        bool answering = ws != null && ws.signedIn;
        double now = WebSocketManager.clock();
        if (answering) lostAt = double.NaN;
        else if (double.IsNaN(lostAt)) lostAt = now;
        bool nowOffline = !answering && now - lostAt >= Grace;
        if (nowOffline != offline)
        {
            offline = nowOffline;
            Log.Write(offline ? "::_OfflineStatus offline: " + Reason() : "::_OfflineStatus online again");
        }
        bool menus = engine == null || engine.logoScene?.activeSelf == true || engine.mainScene?.activeSelf == true;
        bool inRun = engine != null && (engine.gameScene?.activeSelf == true || engine.multi_game?.activeSelf == true);
        bool show = offline && menus && !inRun;
        if (badge != null && badge.activeSelf != show) badge.SetActive(show);
        if (offline) MakeTexts();
        if (offline && reasonText != null && !ReferenceEquals(reasonText.text, reasonLine)) reasonText.text = reasonLine;
        // the buttons are looked up by name through the scene: only while a menu can show them, and only while there
        // is something to mark or to give back (a run's frames pay nothing for it)
        if (!inRun && (offline || original.Count > 0)) MarkButtons();
    }

    private void MarkButtons()
    {
        var root = gameObject.scene?.Root;
        if (root == null) return;
        foreach (var (name, labelName) in Marked)
        {
            var o = root.Find(name);
            var b = o?.GetComponent<Button>();
            var label = o?.Find(labelName)?.GetComponent<Label>();
            if (b == null || label == null) continue;
            if (offline)
            {
                if (!original.ContainsKey(label)) original[label] = label.text;
                var text = labelName.EndsWith("Sub", StringComparison.Ordinal) ? buttonLine : "OFFLINE";
                if (label.text != text) label.text = text;
                b.interactable = false;
            }
            else if (original.Remove(label, out var was))
            {
                label.text = was;
                b.interactable = true;
            }
        }
        foreach (var (name, labelName) in Local)
        {
            var label = root.Find(name)?.Find(labelName)?.GetComponent<Label>();
            if (label == null) continue;
            if (offline)
            {
                if (!original.ContainsKey(label)) original[label] = label.text;
                if (label.text != LocalBotLine) label.text = LocalBotLine;
            }
            else if (original.Remove(label, out var was)) label.text = was;
        }
    }
}
