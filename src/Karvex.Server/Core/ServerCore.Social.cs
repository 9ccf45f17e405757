using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Karvex.Server.Security;
using Karvex.Server.Storage;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

public sealed partial class ServerCore
{
    const long ChallengeMs = 60_000;

    /// <summary>The online player: this node's own, or a stand-in for one that another node holds (what is sent to
    /// it crosses to that node); null when it is offline.</summary>
    Player? OnlinePlayer(long accountId)
    {
        lock (_gate)
            if (_players.TryGetValue(accountId, out var p) && p.Online) return p;
        if (Bus == null || Directory.NodeOf(accountId) is not { } node || node == NodeId || !Bus.IsAlive(node)) return null;
        var a = Store.ById(accountId);
        return a == null ? null : Player.Remote(accountId, node, a.Address, a.Username, Bus);
    }

    // ================================================================== matches

    void OnRandomMatch(Connection c)
    {
        if (c.Player is not { } p) { Log.Warn($"conn {c.Id}: random match before sign-in dropped"); return; }
        lock (_gate)
        {
            if (p.InPool || !p.Online) return;
            p.InPool = true;
            p.PoolSince = NowMs;
        }
        var me = new PoolTicket(p.AccountId, NodeId, p.Address, p.Username, p.PoolSince);
        for (int tries = 0; tries < 64; tries++)
        {
            // the pool hands each waiting player to one arrival only
            var ticket = Pool.Join(me);
            if (ticket == null) return;
            var partner = Seat(ticket);
            if (partner == null) continue; // gone since it joined: the next one
            // the player who waited longer hosts
            StartMatch(partner, p);
            return;
        }
        lock (_gate) p.InPool = false;
    }

    /// <summary>The player a pool ticket names, if it still waits: this node's own, or a stand-in for another node's.</summary>
    Player? Seat(PoolTicket t)
    {
        if (t.Node == NodeId || Bus == null)
        {
            lock (_gate)
            {
                if (!_players.TryGetValue(t.AccountId, out var x) || !x.Online || !x.InPool) return null;
                x.InPool = false;
                return x;
            }
        }
        return Bus.IsAlive(t.Node) ? Player.Remote(t.AccountId, t.Node, t.Address, t.Username, Bus) : null;
    }

    void OnRandomCancel(Connection c)
    {
        if (c.Player is not { } p) return;
        lock (_gate) p.InPool = false;
        Pool.Leave(p.AccountId);
    }

    /// <summary>Pairs two players and tells each: "host" is true for <paramref name="host"/> only.</summary>
    void StartMatch(Player host, Player guest)
    {
        var unpair = new List<(Player remote, long from)>();
        lock (_gate)
        {
            foreach (var x in new[] { host, guest })
            {
                if (x.IsRemote) continue; // its own node seats it
                x.InPool = false;
                x.InSolo = false;
                var old = x.Opponent;
                if (old != null && old.IsRemote && old.AccountId != host.AccountId && old.AccountId != guest.AccountId) unpair.Add((old, x.AccountId));
                else if (old != null && old != host && old != guest && old.Opponent == x) old.Opponent = null;
            }
            host.Opponent = guest;
            guest.Opponent = host;
            host.MatchStartedMs = guest.MatchStartedMs = NowMs;
            host.InRace = guest.InRace = true;
            if (!host.IsRemote) host.Play.Start(NowMs, match: true);
            if (!guest.IsRemote) guest.Play.Start(NowMs, match: true);
        }
        foreach (var x in new[] { host, guest }) if (!x.IsRemote) Pool.Leave(x.AccountId);
        foreach (var (remote, from) in unpair) SendUnpair(remote, from);
        Challenges.ClearFor(host.AccountId, guest.AccountId);
        var ha = Store.ById(host.AccountId);
        var ga = Store.ById(guest.AccountId);
        foreach (var (me, other, otherAccount, hosts) in new[] { (host, guest, ga, true), (guest, host, ha, false) })
        {
            if (me.IsRemote) SendMatch(me, other, hosts);
            else me.Send(J.Bytes(MatchPacket(other, otherAccount, hosts)));
        }
    }

    static JsonObject MatchPacket(Player other, Account? a, bool host) => new()
    {
        ["type"] = MT_RAND_MATCH,
        ["uid"] = other.Address,
        ["name"] = other.Username,
        ["host"] = host,
        ["w"] = a?.Win ?? 0,
        ["l"] = a?.Lose ?? 0,
    };

    void OnFriendMatch(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        var target = Store.ByAddress(J.Str(o, "fid"));
        var tp = target == null || target.Id == p.AccountId ? null : OnlinePlayer(target.Id);
        if (tp == null)
        {
            c.Send(J.Bytes(new JsonObject { ["type"] = MT_FRIEND_MATCH_REC, ["code"] = 0, ["active"] = false, ["sender"] = true }));
            return;
        }
        Challenges.Open(p.AccountId, tp.AccountId, NowMs, ChallengeMs);
        tp.Send(J.Bytes(new JsonObject { ["type"] = MT_FRIEND_MATCH, ["id"] = p.Address, ["name"] = p.Username }));
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_FRIEND_MATCH_REC, ["code"] = 1, ["active"] = true, ["sender"] = true }));
    }

    void OnFriendReply(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        var challengerAccount = Store.ByAddress(J.Str(o, "id"));
        if (challengerAccount == null) return;
        bool pending = Challenges.Take(challengerAccount.Id, p.AccountId, NowMs);
        if (!pending)
        {
            Log.Warn($"conn {c.Id}: answer to a challenge that is not open, dropped");
            return;
        }
        var challenger = OnlinePlayer(challengerAccount.Id);
        if (challenger == null) return;
        if (J.Long(o, "mtype") == 1) StartMatch(challenger, p);
        else challenger.Send(J.Bytes(new JsonObject { ["type"] = MT_FIREND_REPLY, ["mtype"] = 0, ["id"] = p.Address }));
    }

    // ================================================================== presence

    /// <summary>Online friends of <paramref name="accountId"/> as the online-users packets list them.</summary>
    List<Account> OnlineFriends(long accountId)
    {
        var friends = Store.Friends(accountId);
        var online = OnlineOf(friends.Select(f => f.Id).ToList());
        return friends.Where(f => online.Contains(f.Id)).ToList();
    }

    void OnGetOnlineUsers(Connection c)
    {
        if (c.Player is not { } p) { c.Send(J.Bytes(new JsonObject { ["type"] = MT_GET_ONLINEUSERS, ["data"] = new JsonArray() })); return; }
        var data = new JsonArray();
        foreach (var f in OnlineFriends(p.AccountId)) data.Add(new JsonObject { ["eid"] = f.Address });
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_GET_ONLINEUSERS, ["data"] = data }));
    }

    // the lists of all players are answered to signed-in players only (an empty list before sign-in)
    void OnGetAllUsers(Connection c)
    {
        if (c.Player == null) { c.Send(J.Bytes(new JsonObject { ["type"] = MT_GET_ALL_USERS, ["users"] = new JsonArray() })); return; }
        var users = new JsonArray();
        foreach (var a in Store.TopByScore(Options.UserListSize)) users.Add(PresenceEntry(a));
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_GET_ALL_USERS, ["users"] = users }));
    }

    void OnUserList(Connection c)
    {
        if (c.Player == null) { c.Send(J.Bytes(new JsonObject { ["type"] = MT_USER_LIST, ["users"] = new JsonArray() })); return; }
        var listed = Store.TopByScore(Options.UserListSize);
        var users = FriendObjects(listed);
        // the viewer hears of the listed players' presence from now on; its online list follows the reply
        if (c.Player is { } p) WatchList(p, listed.Select(a => a.Id));
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_USER_LIST, ["users"] = users }));
        if (c.Player is { } v) PushOnlineUsers(v);
    }

    // ================================================================== friends

    void PushFriendsList(Player p)
    {
        var friends = FriendObjects(Store.Friends(p.AccountId));
        p.Send(J.Bytes(new JsonObject { ["type"] = MT_UPDATE_FRIENDS_LIST, ["data"] = new JsonObject { ["friends"] = friends } }));
    }

    void OnAddFriend(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        var f = Store.ByAddress(J.Str(o, "fid"));
        string? refusal = f == null ? "no such player"
            : f.Id == p.AccountId ? "you cannot add yourself"
            : Store.Friends(p.AccountId) is var mine && mine.Any(x => x.Id == f.Id) ? "already your friend"
            : mine.Count >= Options.MaxFriends ? "your friends list is full" : null;
        if (refusal != null)
        {
            // a refusal carries no "friend", so the client adds no row
            c.Send(J.Bytes(new JsonObject { ["type"] = MT_ADD_FRIEND, ["code"] = 0, ["message"] = refusal, ["fid"] = J.Str(o, "fid") }));
            return;
        }
        Store.AddFriend(p.AccountId, f!.Id, NowMs);
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_ADD_FRIEND, ["friend"] = FriendObject(f) }));
        PushFriendsList(p);
        FriendsChanged(p);
        PushOnlineUsers(p);
    }

    void OnRemoveFriend(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        var f = Store.ByAddress(J.Str(o, "fid"));
        if (f == null)
        {
            c.Send(J.Bytes(new JsonObject { ["type"] = MT_REMOVE_FRIEND, ["code"] = 0, ["message"] = "no such player" }));
            return;
        }
        Store.RemoveFriend(p.AccountId, f.Id);
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_REMOVE_FRIEND, ["friend"] = new JsonObject { ["userid"] = J.Text(f.Id), ["email_add"] = f.Address } }));
        PushFriendsList(p);
        FriendsChanged(p);
    }

    // ================================================================== chat

    void OnChat(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        var text = ChatText.Clean(J.Str(o, "message"), Options.ChatMaxChars);
        var to = Store.ByAddress(J.Str(o, "uid"));
        if (to == null || text.Length == 0)
        {
            Log.Warn($"conn {c.Id}: chat message without a known recipient or text dropped");
            return;
        }
        // players chat with their friends: the sender must have the recipient in its list
        if (to.Id != p.AccountId && !Store.IsFriend(p.AccountId, to.Id))
        {
            Log.Warn($"account {p.AccountId}: chat message to account {to.Id}, who is not in its friends list, refused");
            return;
        }
        // the bound holds across nodes: the window is shared
        if (!Windows.TryTake("chat:" + p.AccountId, Options.ChatMessagesPerMinute, 60_000, NowMs))
        {
            Log.Warn($"account {p.AccountId}: over {Options.ChatMessagesPerMinute} chat messages a minute, message refused");
            return;
        }
        long time;
        lock (_gate)
        {
            // strictly increasing, so the clients' order by time is the order of arrival
            time = Math.Max(NowMs, _lastChatTime + 1);
            _lastChatTime = time;
        }
        Store.AddMessage(p.AccountId, to.Id, text, time, Options.ChatHistoryPerFriend, Options.ChatRecordBytes);
        var packet = J.Bytes(new JsonObject { ["type"] = MT_MESSAGE, ["senderid"] = p.Address, ["uid"] = to.Address, ["message"] = text, ["time"] = time });
        OnlinePlayer(to.Id)?.Send(packet);
        if (to.Id != p.AccountId) p.Send(packet);
    }

    void OnReadMessage(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        var from = Store.ByAddress(J.Str(o, "fid"));
        if (from != null) Store.MarkRead(p.AccountId, from.Id);
    }

    // ================================================================== recovery

    static byte[] CodeHash(long accountId, string code) => SHA256.HashData(Encoding.UTF8.GetBytes($"{accountId}:{code}"));

    void OnRecoverCode(Connection c, JsonObject o)
    {
        var started = Time.GetTimestamp();
        var email = J.Str(o, "email_add").Trim().ToLowerInvariant();
        var a = Names.IsValidEmail(email) ? Store.ByEmail(email) : null;
        bool sent = false;
        if (a != null)
        {
            bool allowed = Windows.TryTake("recovery:" + a.Id, 5, 3_600_000, NowMs);
            if (allowed)
            {
                var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
                Store.SetRecovery(a.Id, CodeHash(a.Id, code), NowMs + Options.RecoveryCodeMinutes * 60_000L);
                Mail.SendInBackground(email, "Your Karvex recovery code",
                    $"Hello {a.Username},\n\nyour code to set a new Karvex password is {code}.\n" +
                    $"It is valid for {Options.RecoveryCodeMinutes} minutes and can be used once.\n\n" +
                    "If you did not ask for it, ignore this mail.\n");
                sent = true;
            }
            else Log.Warn($"account {a.Id}: too many recovery codes asked for, none sent");
        }
        ReplyAfter(c, started, new JsonObject { ["type"] = MT_RECOVER_CODE, ["val"] = sent });
    }

    void OnRecoverNewPassword(Connection c, JsonObject o)
    {
        var started = Time.GetTimestamp();
        var email = J.Str(o, "add").Trim().ToLowerInvariant();
        var code = J.Str(o, "code").Trim();
        var newPass = J.Str(o, "newpass");
        var a = Names.IsValidEmail(email) ? Store.ByEmail(email) : null;
        bool ok = false;
        if (a != null && Store.GetRecovery(a.Id) is { } rec)
        {
            var valid = rec.Expires > NowMs && rec.Attempts < Options.RecoveryMaxAttempts;
            var match = CryptographicOperations.FixedTimeEquals(CodeHash(a.Id, code), rec.CodeHash);
            if (valid && match && newPass.Length is > 0 and <= 128)
            {
                var hash = HashPassword(newPass);
                Store.Modify(a.Id, x => { x.PasswordHash = hash; x.FailedLogins = 0; x.LockedUntil = 0; return true; });
                Store.ClearRecovery(a.Id);
                Store.DropSessions(a.Id);
                ok = true;
            }
            else if (!valid) Store.ClearRecovery(a.Id);
            else
            {
                Store.CountRecoveryAttempt(a.Id);
                if (rec.Attempts + 1 >= Options.RecoveryMaxAttempts) Store.ClearRecovery(a.Id);
            }
        }
        ReplyAfter(c, started, new JsonObject { ["type"] = MT_RECOVER_NEW_PASSWORD, ["val"] = ok });
    }

    /// <summary>Sends the reply no sooner than the fixed answer time after the request, whatever the outcome.</summary>
    void ReplyAfter(Connection c, long started, JsonObject reply)
    {
        var bytes = J.Bytes(reply);
        var wait = TimeSpan.FromMilliseconds(Options.RecoveryReplyMilliseconds) - Time.GetElapsedTime(started);
        if (wait <= TimeSpan.Zero) { c.Send(bytes); return; }
        _ = SendLater(c, bytes, wait);
    }

    async Task SendLater(Connection c, byte[] bytes, TimeSpan wait)
    {
        await Task.Delay(wait, Time).ConfigureAwait(false);
        if (!c.Closed) c.Send(bytes);
    }

    // ================================================================== invitations

    void OnSendInvite(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        var target = J.Str(o, "targetid").Trim().ToLowerInvariant();
        var link = J.Str(o, "link").Trim();
        if (!Names.IsValidEmail(target)) { Log.Warn($"conn {c.Id}: invitation to an invalid address dropped"); return; }
        if (link.Length > 0 && !IsReferralLink(link))
        {
            Log.Warn($"account {p.AccountId}: invitation with a link that is not this game's referral link refused");
            return;
        }
        var now = NowMs;
        var since = now - 86_400_000;
        bool allowed;
        string why = "";
        lock (_gate)
        {
            // one at a time, so parallel invitations cannot pass the bounds together
            if (Store.InvitationsSince(p.AccountId, since) >= Options.InvitesPerDay) why = "its daily invitations";
            else if (Store.InvitationsTo(target, since) >= Options.InvitesPerAddressPerDay) why = "the daily invitations to that address";
            else if (Store.AllInvitationsSince(since) >= Options.InvitesPerDayTotal) why = "the server's daily invitations";
            allowed = why.Length == 0 && Store.AddInvitation(p.AccountId, target, now);
        }
        if (!allowed)
        {
            Log.Warn(why.Length > 0 ? $"account {p.AccountId}: invitation refused, over {why}" : $"account {p.AccountId}: that address was invited already");
            return;
        }
        // the headers carry nothing the sender wrote; the body only the sender's user name and our own link
        Mail.SendInBackground(target, "An invitation to race in Karvex",
            $"{p.Username} invites you to race them in Karvex.\n" + (link.Length > 0 ? $"\nOpen this link on your phone to join:\n{link}\n" : ""));
    }

    /// <summary>A referral link of this game: under one of the link prefixes of the settings (by default the
    /// dynamic links of this server, HTTP base + "link"), with no spaces or control characters.</summary>
    bool IsReferralLink(string link)
    {
        if (link.Length > 500 || link.Any(ch => char.IsWhiteSpace(ch) || char.IsControl(ch))) return false;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http")) return false;
        foreach (var prefix in ReferralPrefixes)
        {
            if (!Uri.TryCreate(prefix, UriKind.Absolute, out var p)) continue;
            if (string.Equals(uri.Scheme, p.Scheme, StringComparison.OrdinalIgnoreCase) && string.Equals(uri.Authority, p.Authority, StringComparison.OrdinalIgnoreCase)
                && uri.AbsolutePath.StartsWith(p.AbsolutePath, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>The link prefixes of this game's referral links; the server adds its own once it knows its address.</summary>
    internal List<string> ReferralPrefixes { get; } = [];


    /// <summary>
    /// The game was started through a link. A referral link names its owner ("...referral" + their record id):
    /// the owner is rewarded once for this account, if it is new (a first start) and not their own. A link
    /// without an owner is an invitation mail's: its sender is found by this player's e-mail.
    /// </summary>
    void OnInviteReward(Connection c, JsonObject o)
    {
        if (c.Player is not { } p) return;
        var inviter = J.Str(o, "inviter");
        if (ReferralOwner(inviter) is { } ownerId)
        {
            RewardReferral(p.AccountId, ownerId);
            return;
        }
        Store.Modify(p.AccountId, a => { a.InviteClaim = 1; return true; });
        var acc = Store.ById(p.AccountId);
        if (acc != null) TryInviteReward(acc);
    }

    /// <summary>
    /// A guest's sign-in carries no user record, so a reward earned while it was away is announced once, a moment
    /// after the sign-in (when the game has opened its main page).
    /// </summary>
    void NotifyPendingReward(Connection c, Account a)
    {
        if (a.InviteReward == 0) return;
        Store.Modify(a.Id, x => { x.InviteReward = 0; return true; });
        _ = SendLater(c, J.Bytes(new JsonObject { ["type"] = MT_INVITE_REWARD }), TimeSpan.FromSeconds(Options.PendingRewardDelaySeconds));
    }

    /// <summary>The record id at the end of a referral link, or null when the text names none.</summary>
    static long? ReferralOwner(string link)
    {
        if (link.Length > 2048) return null;
        int at = link.LastIndexOf("referral", StringComparison.Ordinal);
        if (at < 0) return null;
        var id = link[(at + "referral".Length)..];
        return id.Length is > 0 and <= 19 && id.All(char.IsAsciiDigit)
            && long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    void RewardReferral(long refereeId, long ownerId)
    {
        var referee = Store.ById(refereeId);
        if (referee == null) return;
        if (ownerId == refereeId || Store.ById(ownerId) is null)
        {
            Log.Warn($"account {refereeId}: referral link of itself or of no account ignored");
            return;
        }
        var now = NowMs;
        if (now - referee.Created > Options.ReferralWindowMinutes * 60_000L)
        {
            Log.Warn($"account {refereeId}: referral link reported by an account that already existed ignored");
            return;
        }
        var online = OnlinePlayer(ownerId);
        if (!Store.RewardReferral(ownerId, refereeId, Options.InviteRewardCredits, Options.ReferralRewardsPerDay, now, online != null))
        {
            Log.Warn($"account {refereeId}: referral reward for account {ownerId} refused (already rewarded or daily bound)");
            return;
        }
        Log.Info($"account {ownerId}: referral reward for account {refereeId}");
        online?.Send(J.Bytes(new JsonObject { ["type"] = MT_INVITE_REWARD, ["username"] = referee.Username }));
    }

    /// <summary>An invited player arrived: the inviter gets the reward once, now or at the next sign-in.</summary>
    void TryInviteReward(Account referee)
    {
        if (string.IsNullOrEmpty(referee.Email)) return; // matched when the player registers an e-mail
        var inviterId = Store.RewardInvitation(referee.Email, referee.Id, Options.InviteRewardCredits, inviterOnline: false);
        Store.Modify(referee.Id, a => { a.InviteClaim = 0; return true; });
        if (inviterId is not { } id) return;
        if (OnlinePlayer(id) is { } inviter)
        {
            Store.Modify(id, a => { a.InviteReward = 0; return true; });
            inviter.Send(J.Bytes(new JsonObject { ["type"] = MT_INVITE_REWARD, ["username"] = referee.Username }));
        }
    }
}
