using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Karvex.Server.Security;
using Karvex.Server.Storage;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

public sealed partial class ServerCore
{
    // ================================================================== matches

    // ================================================================== presence

    /// <summary>Online friends of <paramref name="accountId"/> as the online-users packets list them.</summary>
    async ValueTask<List<Account>> OnlineFriends(long accountId)
    {
        var friends = Store.Friends(accountId);
        var online = await Sessions.OnlineOfAsync(friends.Select(f => f.Id).ToList()).ConfigureAwait(false);
        return friends.Where(f => online.Contains(f.Id)).ToList();
    }

    async ValueTask OnGetOnlineUsers(Connection c)
    {
        if (c.Player is not { } p) { c.Send(J.Bytes(new JsonObject { ["type"] = MT_GET_ONLINEUSERS, ["data"] = new JsonArray() })); return; }
        var data = new JsonArray();
        foreach (var f in await OnlineFriends(p.AccountId).ConfigureAwait(false)) data.Add(new JsonObject { ["eid"] = f.Address });
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_GET_ONLINEUSERS, ["data"] = data }));
    }

    // the lists of all players are answered to signed-in players only (an empty list before sign-in)
    void OnGetAllUsers(Connection c)
    {
        if (c.Player == null) { c.Send(J.Bytes(new JsonObject { ["type"] = MT_GET_ALL_USERS, ["users"] = new JsonArray() })); return; }
        var users = new JsonArray();
        foreach (var a in Store.TopByScore(Options.UserListSize)) users.Add(Presence.PresenceEntry(a));
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_GET_ALL_USERS, ["users"] = users }));
    }

    async ValueTask OnUserList(Connection c)
    {
        if (c.Player == null) { c.Send(J.Bytes(new JsonObject { ["type"] = MT_USER_LIST, ["users"] = new JsonArray() })); return; }
        var listed = Store.TopByScore(Options.UserListSize);
        var online = await Sessions.OnlineOfAsync(listed.Select(a => a.Id).ToList()).ConfigureAwait(false);
        var users = Accounts.FriendObjects(listed, online);
        // the viewer hears of the listed players' presence from now on; its online list follows the reply
        if (c.Player is { } p) Presence.WatchList(p, listed.Select(a => a.Id));
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_USER_LIST, ["users"] = users }));
        if (c.Player is { } v) await Presence.PushOnlineUsers(v).ConfigureAwait(false);
    }

    // ================================================================== friends

    void PushFriendsList(Player p)
    {
        var friends = FriendObjects(Store.Friends(p.AccountId));
        p.Send(J.Bytes(new JsonObject { ["type"] = MT_UPDATE_FRIENDS_LIST, ["data"] = new JsonObject { ["friends"] = friends } }));
    }

    ValueTask OnAddFriend(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return default;
        var f = Store.ByAddress(JsonRead.Str(o, "fid", ""));
        string? refusal = f == null ? "no such player"
            : f.Id == p.AccountId ? "you cannot add yourself"
            : Store.Friends(p.AccountId) is var mine && mine.Any(x => x.Id == f.Id) ? "already your friend"
            : mine.Count >= Options.MaxFriends ? "your friends list is full" : null;
        if (refusal != null)
        {
            // a refusal carries no "friend", so the client adds no row
            c.Send(J.Bytes(new JsonObject { ["type"] = MT_ADD_FRIEND, ["code"] = 0, ["message"] = refusal, ["fid"] = JsonRead.Str(o, "fid", "") }));
            return default;
        }
        Store.AddFriend(p.AccountId, f!.Id, NowMs);
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_ADD_FRIEND, ["friend"] = FriendObject(f) }));
        PushFriendsList(p);
        Presence.FriendsChanged(p);
        return Presence.PushOnlineUsers(p);
    }

    void OnRemoveFriend(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        var f = Store.ByAddress(JsonRead.Str(o, "fid", ""));
        if (f == null)
        {
            c.Send(J.Bytes(new JsonObject { ["type"] = MT_REMOVE_FRIEND, ["code"] = 0, ["message"] = "no such player" }));
            return;
        }
        Store.RemoveFriend(p.AccountId, f.Id);
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_REMOVE_FRIEND, ["friend"] = new JsonObject { ["userid"] = J.Text(f.Id), ["email_add"] = f.Address } }));
        PushFriendsList(p);
        Presence.FriendsChanged(p);
    }

    internal async Task SendLater(Connection c, byte[] bytes, TimeSpan wait)
    {
        await Task.Delay(wait, Time).ConfigureAwait(false);
        if (!c.Closed) c.Send(bytes);
    }

    // ================================================================== invitations

    void OnSendInvite(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        var target = JsonRead.Str(o, "targetid", "").Trim().ToLowerInvariant();
        var link = JsonRead.Str(o, "link", "").Trim();
        if (!Names.IsValidEmail(target)) { Log.Warn($"conn {c.Id}: invitation to an invalid address dropped"); return; }
        if (link.Length > 0 && !IsReferralLink(link))
        {
            Log.Warn($"account {p.AccountId}: invitation with a link that is not this game's referral link refused");
            return;
        }
        var now = NowMs;
        var since = now - 86_400_000;
        var code = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        bool allowed;
        string why = "";
        lock (PlayersLock)
        {
            // one at a time, so parallel invitations cannot pass the bounds together
            if (Store.InvitationsSince(p.AccountId, since) >= Options.InvitesPerDay) why = "its daily invitations";
            else if (Store.InvitationsTo(target, since) >= Options.InvitesPerAddressPerDay) why = "the daily invitations to that address";
            else if (Store.AllInvitationsSince(since) >= Options.InvitesPerDayTotal) why = "the server's daily invitations";
            allowed = why.Length == 0 && Store.AddInvitation(p.AccountId, target, now, InvitationCodeHash(code));
        }
        if (!allowed)
        {
            Log.Warn(why.Length > 0 ? $"account {p.AccountId}: invitation refused, over {why}" : $"account {p.AccountId}: that address was invited already");
            return;
        }
        // the headers carry nothing the sender wrote; the body only the sender's user name and our own link, which
        // carries the code that proves the address: the link's target ends with it, so the game reports it back
        Mail.SendInBackground(target, "An invitation to race in Karvex",
            $"{p.Username} invites you to race them in Karvex.\n" + (link.Length > 0 ? $"\nOpen this link on your phone to join:\n{link}-{code}\n" : ""));
    }

    /// <summary>The code an invitation's mail carries at the end of its link: 24 hexadecimal digits after a "-".</summary>
    static readonly System.Text.RegularExpressions.Regex InvitationCodeAtEnd = new("-([0-9a-f]{24})$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    static string InvitationCodeHash(string code) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(code))).ToLowerInvariant();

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
    /// without an owner is an invitation mail's: the code at its end proves that this player reads the invited
    /// address, and the sender is rewarded once this player's account has that address. A claim without the code
    /// pays nothing: anybody can type an address that was invited.
    /// </summary>
    void OnInviteReward(Connection c, JsonObject o)
    {
        if (c.Player is not { } p) return;
        var inviter = JsonRead.Str(o, "inviter", "");
        if (ReferralOwner(inviter) is { } ownerId)
        {
            if (ReferralAllowed(p.AccountId, ownerId))
            {
                // paid once the new player has played, as the server saw it
                lock (PlayersLock) (p.PendingReferralOwner, p.PendingReferralAddress) = (ownerId, c.RemoteAddress);
                PayPendingReferral(p);
            }
            return;
        }
        var code = InvitationCodeAtEnd.Match(inviter.Length <= 2048 ? inviter : "");
        if (!code.Success || !Store.ConfirmInvitation(InvitationCodeHash(code.Groups[1].Value), p.AccountId))
        {
            Log.Warn($"account {p.AccountId}: invitation reported without the code of an invitation mail; nothing is paid for it");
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
    internal void NotifyPendingReward(Connection c, Account a)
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

    /// <summary>A referral link reported by a new account (a first start) that is not its own owner's.</summary>
    bool ReferralAllowed(long refereeId, long ownerId)
    {
        var referee = Store.ById(refereeId);
        if (referee == null) return false;
        if (ownerId == refereeId || Store.ById(ownerId) is null)
        {
            Log.Warn($"account {refereeId}: referral link of itself or of no account ignored");
            return false;
        }
        if (NowMs - referee.Created > Options.ReferralWindowMinutes * 60_000L)
        {
            Log.Warn($"account {refereeId}: referral link reported by an account that already existed ignored");
            return false;
        }
        return true;
    }

    /// <summary>Pays the referral the player's account was started through once it has played
    /// <see cref="ServerOptions.ReferralPlaySeconds"/> the server saw, within the bounds of referrals paid for new
    /// players from one client address and one device a day.</summary>
    internal void PayPendingReferral(Player p)
    {
        long ownerId;
        string address;
        lock (PlayersLock)
        {
            if (p.PendingReferralOwner == 0 || p.Play.PlayedSeconds(NowMs) < Options.ReferralPlaySeconds) return;
            (ownerId, address) = (p.PendingReferralOwner, p.PendingReferralAddress);
            p.PendingReferralOwner = 0;
        }
        var device = Store.ById(p.AccountId)?.DeviceId ?? "";
        List<(string, int)> keys = [("referral-address:" + address, Options.ReferralRewardsPerAddressPerDay)];
        if (device.Length > 0) keys.Add(("referral-device:" + device, Options.ReferralRewardsPerAddressPerDay));
        if (!Windows.TryTakeAll(keys, 86_400_000, NowMs))
        {
            Log.Warn($"account {p.AccountId}: referral reward for account {ownerId} refused, its address or device had {Options.ReferralRewardsPerAddressPerDay} today");
            return;
        }
        RewardReferral(p.AccountId, ownerId);
    }

    void RewardReferral(long refereeId, long ownerId)
    {
        var referee = Store.ById(refereeId);
        if (referee == null) return;
        var now = NowMs;
        var online = OnlinePlayer(ownerId);
        if (!Store.RewardReferral(ownerId, refereeId, Options.InviteRewardCredits, Options.ReferralRewardsPerDay, now, online != null))
        {
            Log.Warn($"account {refereeId}: referral reward for account {ownerId} refused (already rewarded or daily bound)");
            return;
        }
        Log.Info($"account {ownerId}: referral reward for account {refereeId}");
        online?.Send(J.Bytes(new JsonObject { ["type"] = MT_INVITE_REWARD, ["username"] = referee.Username }));
    }

    /// <summary>An invited player who showed the code of the invitation's mail arrived at the invited address: the
    /// inviter gets the reward once, now or at the next sign-in.</summary>
    internal void TryInviteReward(Account referee)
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
