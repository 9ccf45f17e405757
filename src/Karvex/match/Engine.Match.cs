using System.Globalization;
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The match room's operations of the controller: the hand-over to a race and back, the in-match packet entry
/// points, the random search and the friend challenge.
/// </summary>
public sealed partial class Engine
{
    /// <summary>The friends window's invitation form, when it has one (an incoming challenge is declined while it is open).</summary>
    public SceneObject? inviteFriendObject;

    /// <summary>Opens the friends window (set by the friends room); the mode chooser's "play with a friend" calls it.</summary>
    public Action? OpenFriendsWindowHook;

    public MultiPlayPreScene? multiPlayPreScene;
    public UIGameModeController? gameModeController;
    public FriendChallengePanels? friendChallenge;

    /// <summary>The main page's own random search (the main page's searching card).</summary>
    public MatchSearch? mainSearch;

    private MultiGameManager? Match => multi_game?.GetComponent<MultiGameManager>() ?? MultiGameManager.share;

    private MultiGameManager? MatchOrLog(string what)
    {
        var m = Match;
        if (m == null) Log.Write("::_Engine " + what + " no match controller");
        return m;
    }

    // ---- opening the match room --------------------------------------------------------------------------------

    /// <summary>The main page's multiplayer button: the match-mode window, only while the network is reachable.</summary>
    public void MultiPlayGameButtonClicked()
    {
        if (MainPageUIManager.share != null)
        {
            MainPageUIManager.share.MultiPlayGameButtonClicked();
            return;
        }
        if (!Platform.Platform.Device.IsNetworkReachable)
        {
            Log.Write("::_Engine MultiPlayGameButtonClicked no network");
            return;
        }
        multiPlayPreScene?.OpenMultiWindow();
    }

    /// <summary>Opens the game-mode chooser (solo, random opponent, friend, bot).</summary>
    public void OpenGameModeChooser() => gameModeController?.Open();

    /// <summary>The main page's random search (the same rule as the match-mode window's).</summary>
    public void PlayRandomMatch() => mainSearch?.Begin();

    /// <summary>Asks the server for a race against its bot; with no server signed in, the same bot races here.</summary>
    public void RequestBotMatch()
    {
        Log.Write("::_Engine RequestBotMatch");
        var ws = WebSocketManager.share;
        if (ws != null && !ws.signedIn) LocalBotRace.Begin(ws);
        else Send("{\"type\":6,\"bot\":true}");
        (multiPlayPreScene != null && multiPlayPreScene.gameObject.activeInHierarchy ? multiPlayPreScene.search : mainSearch)?.BeginBotWait();
    }

    // ---- the hand-over --------------------------------------------------------------------------------------------

    public void StartMultiPlayGame(string targetUserId, bool hState, string opName, int win, int lose) =>
        StartMultiPlayGame(targetUserId, hState, opName, win, lose, false);

    public void StartMultiPlayGame(string targetUserId, bool hState, string opName, int win, int lose, bool bot)
    {
        if (string.IsNullOrEmpty(targetUserId))
        {
            Log.Write("::_Engine StartMultiPlayGame without an opponent id, ignored");
            return;
        }
        var m = MatchOrLog(nameof(StartMultiPlayGame));
        if (m == null) return;
        mainSearch?.Matched();
        multiPlayPreScene?.search?.Matched();
        multiPlayPreScene?.CloseMultiWindow();
        gameModeController?.CloseButtonClicked();
        friendChallenge?.HideAll();
        Show(mainScene, false);
        // a match that arrives during a solo run takes over the screen; the solo run is put away
        Show(gameUIManager?.gameObject, false);
        Show(gameScene, false);
        Show(multi_ui, true);
        Show(multi_game, true);
        gState = GAME_STATE.GS_GAME;
        m.EnterToMultiMode(targetUserId, opName, hState, win, lose, bot);
    }

    public void MultiReturnToMenu()
    {
        StartGameMusicWithRandomSelection();
        Show(multi_game, false);
        Show(multi_ui, false);
        Show(mainScene, true);
        gState = GAME_STATE.GS_MAIN;
        var m = Match;
        if (m != null && m.gameState != MULTI_GAME_STATE.MGS_GAME_OVEER) m.LeaveRace();
        LocalBotRace.End();
        if (MainPageUIManager.share != null) MainPageUIManager.share.ReturnFromMultiMode();
        else multiPlayPreScene?.ReturnFromMultiMode();
    }

    // ---- in-match packets -----------------------------------------------------------------------------------------

    public void GamePlayPacket(JsonObject packet) => MatchOrLog(nameof(GamePlayPacket))?.PacketManager(packet);

    public void MoveReceived(JsonObject packet)
    {
        var m = MatchOrLog(nameof(MoveReceived));
        if (m == null) return;
        if (!m.InMatch)
        {
            m.Ignore("move outside a match");
            return;
        }
        if (!TryFinite(packet, "x", out var x) || !TryFinite(packet, "y", out var y) || !JsonRead.TryAsBool(packet["ismove"], out var ismove))
        {
            m.Ignore("move with missing fields");
            return;
        }
        // a steering vector is at most 200 / (sensor - 50) per axis; anything beyond is not a runner's
        const float limit = 10f;
        if (Math.Abs(x) > limit || Math.Abs(y) > limit)
        {
            m.Ignore("move vector out of range");
            return;
        }
        if (!ismove)
        {
            if (!TryFinite(packet, "cx", out var cx) || !TryFinite(packet, "cy", out var cy))
            {
                m.Ignore("release without a position");
                return;
            }
            m.OppoMoved(x, y, false);
            m.MoveToTarget(cx, cy);
            return;
        }
        m.OppoMoved(x, y, true);
    }

    public void RideReceived(JsonObject packet)
    {
        var m = MatchOrLog(nameof(RideReceived));
        if (m == null) return;
        if (!m.InMatch || !JsonRead.TryAsInt(packet["rtype"], out var r))
        {
            m.Ignore("ride packet");
            return;
        }
        m.RideReceive(r);
    }

    public void UserInfoUpdate(JsonObject packet)
    {
        var m = MatchOrLog(nameof(UserInfoUpdate));
        if (m == null) return;
        if (!m.InMatch || !JsonRead.TryAsInt(packet["heart"], out var heart) || !JsonRead.TryAsInt(packet["point"], out var point)
            || heart < 0 || heart > 999 || point < 0)
        {
            m.Ignore("user info " + packet.ToJsonString());
            return;
        }
        m.UpdateOppoInfo(heart, point);
    }

    public void BonusReceived(int pt, float x, float y)
    {
        var m = MatchOrLog(nameof(BonusReceived));
        if (m == null) return;
        if (!m.InMatch || !float.IsFinite(x) || !float.IsFinite(y) || Math.Abs(x) > 100 || Math.Abs(y) > 100)
        {
            m.Ignore("bonus");
            return;
        }
        m.ShowOppoBonus(pt, x, y);
    }

    public void ItemGenerate(JsonObject packet)
    {
        var m = MatchOrLog(nameof(ItemGenerate));
        if (m == null) return;
        if (!m.InMatch || !JsonRead.TryAsInt(packet["laneIdx"], out var lane) || !JsonRead.TryAsInt(packet["item"], out var item)
            || !JsonRead.TryAsInt(packet["uniqeId"], out var id))
        {
            m.Ignore("pickup packet " + packet.ToJsonString());
            return;
        }
        m.multiItemController.GenItemFromServer(lane, item, id);
    }

    /// <summary>The server's word on a dropped connection in the race (the opponent's or this side's).</summary>
    public void RejoinReceived(int kind, JsonObject packet)
    {
        var m = MatchOrLog(nameof(RejoinReceived));
        if (m == null) return;
        if (!m.InMatch)
        {
            m.Ignore("rejoin packet outside a match");
            return;
        }
        m.RejoinPacket(kind, packet);
    }

    public void GameOverReceived(JsonObject packet)
    {
        var m = MatchOrLog(nameof(GameOverReceived));
        if (m == null) return;
        m.GameOverRecieved(packet);
    }

    private static bool TryFinite(JsonObject o, string key, out float v)
    {
        v = 0;
        if (o[key] == null) return false;
        try
        {
            v = JsonRead.Float(o, key);
            return true;
        }
        catch (JsonReadException)
        {
            return false;
        }
    }

    // ---- friend challenge -------------------------------------------------------------------------------------

    /// <summary>Challenges a friend (the friends window's head-to-head button); false when no friend is given.</summary>
    public bool ChallengeFriend(string friendId)
    {
        if (string.IsNullOrEmpty(friendId)) return false;
        Send(new JsonObject
        {
            ["type"] = (int)MESSAGE_TYPE.MT_FRIEND_MATCH,
            ["fid"] = friendId,
            ["id"] = PlayerInfoController.gStaticInfo.emailAdd,
            ["name"] = PlayerInfoController.username,
        }.ToJsonString());
        return true;
    }

    /// <summary>The same as <see cref="ChallengeFriend"/>: the friends window's name for it.</summary>
    public bool SendFriendMatchRequest(string friendId) => ChallengeFriend(friendId);

    /// <summary>True while one of the challenge panels is shown.</summary>
    public bool FriendChallengeOpen => friendChallenge?.AnyShown ?? false;

    public void AcceptMatch() => friendChallenge?.AcceptMatch();

    public void RejectMatch() => friendChallenge?.RejectMatch();

    /// <summary>The state of one's own challenge.</summary>
    public void FriendMatchRecRecieved(JsonObject packet)
    {
        if (JsonRead.TryAsBool(packet["bot"], out var aboutBot) && aboutBot)
        {
            // the server answers a bot request this way when it races no bots
            var why = JsonRead.Has(packet, "reason") ? JsonRead.Str(packet, "reason") : "NO BOT IS AVAILABLE ON THIS SERVER.";
            (multiPlayPreScene?.search is { botWaiting: true } s ? s : mainSearch)?.BotsUnavailable(why);
            return;
        }
        if (!JsonRead.TryAsInt(packet["code"], out var code) || !JsonRead.TryAsBool(packet["active"], out var active)
            || !JsonRead.TryAsBool(packet["sender"], out var sender))
        {
            Log.Write("::_Engine FriendMatchRecRecieved bad packet " + packet.ToJsonString());
            return;
        }
        if (multi_ui != null && multi_ui.activeSelf)
        {
            // a rematch asked from the result panel: its own note tells how it goes
            if (code == 0 && (!active || !sender)) Match?.multiGameUIManager.RematchDeclined();
            return;
        }
        var fc = friendChallenge;
        if (fc == null) return;
        if (code != 0) fc.FriendWaiting();
        else if (!active) fc.NoFriendExist();
        else if (!sender) fc.FriendReject();
    }

    /// <summary>The challenged player's answer: a refusal is shown; an acceptance shows only as the match itself.</summary>
    public void FriendReplyReceived(JsonObject packet)
    {
        if (!JsonRead.TryAsInt(packet["mtype"], out var mtype))
        {
            Log.Write("::_Engine FriendReplyReceived bad packet " + packet.ToJsonString());
            return;
        }
        if (mtype != 0) return;
        if (mainScene != null && mainScene.activeSelf) friendChallenge?.FriendReject();
        else if (multi_ui != null && multi_ui.activeSelf) Match?.multiGameUIManager.RematchDeclined();
    }

    /// <summary>A challenge from someone: shown on the main page, a rematch on the result panel, else declined as busy.</summary>
    public void FriendMatchRecieved(JsonObject packet)
    {
        string id;
        try
        {
            id = JsonRead.Str(packet, "id");
        }
        catch (JsonReadException e)
        {
            Log.Write("::_Engine FriendMatchRecieved " + e.Message);
            return;
        }
        if (id.Length == 0)
        {
            Log.Write("::_Engine FriendMatchRecieved without a challenger id");
            return;
        }
        var fc = friendChallenge;
        if (mainScene != null && mainScene.activeSelf)
        {
            bool busy = fc == null || fc.gmWaiting.activeSelf || fc.matchReqAlertObj.activeSelf || (inviteFriendObject?.activeSelf ?? false)
                || (FriendsUIManager.share?.inviteFriendObject?.activeSelf ?? false);
            if (!busy)
            {
                fc!.ShowAlertWindow(packet);
                return;
            }
        }
        else
        {
            var m = Match;
            if (m != null && multi_ui != null && multi_ui.activeSelf && id == m.oppoId)
            {
                // during a race nothing is shown and nothing is answered
                m.multiGameUIManager.ReplayMatchRequest();
                return;
            }
        }
        Log.Write("::_Engine FriendMatchRecieved busy: the challenge is declined");
        Send(new JsonObject { ["id"] = id, ["type"] = (int)MESSAGE_TYPE.MT_FIREND_REPLY, ["mtype"] = 0 }.ToJsonString());
    }

    /// <summary>Rooms' dump fields: the main page's search and the challenge panels.</summary>
    internal JsonObject MatchRoomDump() => new()
    {
        ["searching"] = (mainSearch?.isWaiting ?? false) || (multiPlayPreScene?.search?.isWaiting ?? false),
        ["challengeShown"] = FriendChallengeOpen,
    };

    internal static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
