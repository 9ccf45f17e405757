using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Karvex.Server.Security;
using Karvex.Server.Storage;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

/// <summary>
/// Accounts: the sign-in paths (guest, e-mail and password, provider ids), registration and renaming, the
/// statistics and item counts a client reports (taken within the play the server saw), and the user records.
/// </summary>
internal sealed class Accounts(ServerCore core)
{
    ServerOptions Options => core.Options;
    Store Store => core.Store;
    ServerLog Log => core.Log;
    ServerWeek Week => core.Week;
    SignInGate Gate => core.Gate;
    long NowMs => core.NowMs;
    // ================================================================== sign-in

    internal Account NewAccount(string username) => new()
    {
        Username = username,
        Week = Week.Current,
        Created = NowMs,
    };

    /// <summary>A free user name close to the wanted one.</summary>
    internal string FreeName(string wanted)
    {
        var name = Names.IsValidUsername(wanted) ? wanted : "Player";
        if (Store.ByUsername(name) == null) return name;
        for (int i = 0; i < 20; i++)
        {
            var candidate = $"{(name.Length > 30 ? name[..30] : name)}_{Convert.ToHexString(RandomNumberGenerator.GetBytes(3)).ToLowerInvariant()}";
            if (Store.ByUsername(candidate) == null) return candidate;
        }
        throw new InvalidOperationException("no free user name");
    }

    internal long? SessionAccount(JsonObject o) => Store.AccountForSession(JsonRead.Str(o, "session", ""));

    internal bool MayUse(Connection c, JsonObject o, Account a) => c.Player?.AccountId == a.Id || SessionAccount(o) == a.Id;

    internal bool Locked(Account a) => a.LockedUntil > NowMs;

    /// <summary>Hashes a new password; runs on a sign-in thread (the packets that set passwords are queued there).</summary>
    internal string HashPassword(string password) => Gate.Hash(() => Passwords.Hash(password, Options.PasswordIterations));

    /// <summary>Checks a password on a sign-in thread. The attempt was counted before (<see cref="SignInGate.TryReserve"/>);
    /// a success gives it back, the last allowed failure locks the account for the window.</summary>
    internal bool CheckPassword(Connection c, Account? a, string password)
    {
        var key = c.AttemptKey ?? "";
        if (password.Length > 128) password = password[..128];
        bool ok;
        if (a == null || a.PasswordHash == null || Locked(a))
        {
            Gate.Hash(() => Passwords.Verify(password, DummyHash.Value)); // the same cost for an unknown or locked account
            ok = false;
        }
        else ok = Gate.Hash(() => Passwords.Verify(password, a.PasswordHash));
        if (ok)
        {
            Gate.Succeeded(c.RemoteAddress, key);
            if (a!.FailedLogins != 0 || a.LockedUntil != 0)
                Store.Modify(a.Id, x => { x.FailedLogins = 0; x.LockedUntil = 0; return true; });
            return true;
        }
        if (a != null && !Locked(a) && Gate.Exhausted(key))
        {
            var until = NowMs + Options.LoginLockMinutes * 60_000L;
            Store.Modify(a.Id, x => { x.LockedUntil = until; return true; });
            Log.Warn($"account {a.Id} locked after repeated failed sign-ins");
        }
        CountFailure(c);
        return false;
    }

    internal void CountFailure(Connection c)
    {
        if (++c.FailedLogins >= Options.LoginMaxFailures * 4)
        {
            Log.Warn($"conn {c.Id}: closed after {c.FailedLogins} failed sign-ins");
            c.Sink.Close(1008, "too many failed sign-ins");
        }
    }

    /// <summary>A hash of a random password: checked against when there is no real one, at the same cost.</summary>
    Lazy<string> DummyHash { get; } = new(() => Passwords.Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(8)), core.Options.PasswordIterations));

    internal JsonObject Failure(int type, string message, bool week = false)
    {
        var o = new JsonObject { ["type"] = type, ["user"] = new JsonObject { ["code"] = 0, ["message"] = message } };
        if (week) o["week"] = Week.Current;
        return o;
    }

    internal JsonObject Success(int type, Account a, string session, bool week = false)
    {
        var o = new JsonObject { ["type"] = type, ["user"] = UserRecord(a), ["session"] = session, ["address"] = a.Address };
        if (week) o["week"] = Week.Current;
        return o;
    }

    internal async ValueTask OnGuestLogin(Connection c, JsonObject o)
    {
        // "resume": a device whose profile was lost signs back into the account of the session it kept
        if (o["resume"] is JsonValue rv && rv.TryGetValue(out bool resume) && resume)
        {
            var held = SessionAccount(o) is long id ? Store.ById(id) : null;
            if (held == null)
            {
                c.Send(J.Bytes(new JsonObject { ["type"] = GuestLogin, ["code"] = 0, ["message"] = "the session is not known" }));
                return;
            }
            Store.RollWeek(Week.Current);
            var resumed = await core.SignIn(c, held).ConfigureAwait(false);
            c.Send(J.Bytes(new JsonObject { ["type"] = GuestLogin, ["code"] = 1, ["session"] = resumed, ["address"] = held.Address, ["username"] = held.Username }));
            core.NotifyPendingReward(c, held);
            return;
        }
        var name = JsonRead.Str(o, "username", "");
        if (!Names.IsValidUsername(name))
        {
            c.Send(J.Bytes(new JsonObject { ["type"] = GuestLogin, ["code"] = 0, ["message"] = "invalid user name" }));
            return;
        }
        Store.RollWeek(Week.Current);
        var a = Store.ByUsername(name);
        if (a == null)
        {
            a = Store.Create(NewAccount(name));
            if (a == null && Store.ByUsername(name) is { } taken && MayUse(c, o, taken)) a = taken;
        }
        else if (!MayUse(c, o, a)) a = null;
        if (a == null)
        {
            c.Send(J.Bytes(new JsonObject
            {
                ["type"] = GuestLogin,
                ["code"] = 0,
                ["message"] = "this user name belongs to another account; its session is needed to use it",
            }));
            return;
        }
        var session = await core.SignIn(c, a).ConfigureAwait(false);
        // the client reads only the kind of this reply and fetches the record itself (REST and code 105)
        c.Send(J.Bytes(new JsonObject { ["type"] = GuestLogin, ["code"] = 1, ["session"] = session, ["address"] = a.Address, ["username"] = a.Username }));
        core.NotifyPendingReward(c, a);
    }

    internal async ValueTask OnEmailLogin(Connection c, JsonObject o)
    {
        var email = JsonRead.Str(o, "email", "").Trim().ToLowerInvariant();
        var a = Names.IsValidEmail(email) ? Store.ByEmail(email) : null;
        if (!CheckPassword(c, a, JsonRead.Str(o, "password", "")))
        {
            c.Send(J.Bytes(Failure(EmailLogin, "wrong e-mail or password", week: true)));
            return;
        }
        var session = await core.SignIn(c, a!).ConfigureAwait(false);
        c.Send(J.Bytes(Success(EmailLogin, Store.ById(a!.Id)!, session, week: true)));
    }

    /// <summary>
    /// The sign-in path a login packet takes: its "via" ("guest", "google", "facebook", "email"), which the game
    /// sets from the identity it signs in as. A packet without one is read by that identity ("inst_email"): the
    /// provider whose id it equals, else a password means e-mail, else a provider id alone, else the guest name.
    /// </summary>
    internal static string SignInPath(JsonObject o)
    {
        var via = JsonRead.Str(o, "via", "").Trim().ToLowerInvariant();
        if (via is "guest" or "google" or "facebook" or "email") return via;
        var google = FirstOf(o, "google_add", "google_email");
        var facebook = FirstOf(o, "fb_add", "facebook_email");
        var inst = JsonRead.Str(o, "inst_email", "").Trim();
        if (inst.Length > 0 && inst == google) return "google";
        if (inst.Length > 0 && inst == facebook) return "facebook";
        if (FirstOf(o, "pwd", "password").Length > 0) return "email";
        if (inst.Length == 0 && google.Length > 0) return "google";
        if (inst.Length == 0 && facebook.Length > 0) return "facebook";
        return "guest";
    }

    internal static string FirstOf(JsonObject o, params string[] keys) =>
        keys.Select(k => JsonRead.Str(o, k, "").Trim()).FirstOrDefault(s => s.Length > 0) ?? "";

    /// <summary>The e-mail an e-mail sign-in names: the first valid one of the keys, in lower case.</summary>
    internal static string EmailOf(JsonObject o, params string[] keys) =>
        keys.Select(k => JsonRead.Str(o, k, "").Trim().ToLowerInvariant()).FirstOrDefault(Names.IsValidEmail) ?? "";

    /// <summary>The guest account of a user name: made when nobody has the name, else only with its session.</summary>
    internal Account? GuestAccount(Connection c, JsonObject o, string username)
    {
        var a = Store.ByUsername(username);
        if (a != null) return MayUse(c, o, a) ? a : null;
        var made = Store.Create(NewAccount(username));
        if (made != null)
        {
            Adopt(made, o);
            return Store.ById(made.Id);
        }
        a = Store.ByUsername(username); // somebody took the name a moment ago
        return a != null && MayUse(c, o, a) ? a : null;
    }

    /// <summary>The account of a provider id: looked up among that provider's ids only; a new id makes a new
    /// account of its own, whatever names or ids other accounts have. An existing one needs its session.</summary>
    internal Account? ProviderAccount(Connection c, JsonObject o, bool google, string pid, string username)
    {
        var a = google ? Store.ByGoogle(pid) : Store.ByFacebook(pid);
        if (a != null) return MayUse(c, o, a) ? a : null;
        var n = NewAccount(FreeName(username));
        if (google) n.GoogleId = pid; else n.FacebookId = pid;
        var made = Store.Create(n);
        if (made != null)
        {
            Adopt(made, o);
            return Store.ById(made.Id);
        }
        a = google ? Store.ByGoogle(pid) : Store.ByFacebook(pid);
        return a != null && MayUse(c, o, a) ? a : null;
    }

    internal async ValueTask OnLoginRequest(Connection c, JsonObject o)
    {
        var id = JsonRead.Str(o, "e_mail", "").Trim();
        var pwd = JsonRead.Str(o, "pwd", "");
        Account? a;
        void Refuse() => c.Send(J.Bytes(new JsonObject { ["type"] = MT_LOGINREQ, ["user"] = new JsonObject { ["code"] = 0 } }));
        var path = SignInPath(o);
        if (path == "email")
        {
            var email = EmailOf(o, "e_mail", "login_id");
            a = email.Length > 0 ? Store.ByEmail(email) : null;
            if (!CheckPassword(c, a, pwd)) { Refuse(); return; }
        }
        else
        {
            // the start screen's guest button: the device's own guest account, by its user name
            if (!Names.IsValidUsername(id)) { Refuse(); return; }
            Store.RollWeek(Week.Current);
            a = GuestAccount(c, o, id);
            if (a == null) { Refuse(); return; }
        }
        var session = await core.SignIn(c, a!).ConfigureAwait(false);
        a = Store.ById(a!.Id)!;
        c.Send(J.Bytes(new JsonObject
        {
            ["type"] = MT_LOGINREQ,
            ["user"] = new JsonObject
            {
                ["code"] = 1,
                ["result"] = new JsonObject
                {
                    ["email_add"] = a.Email ?? "", // the owner's own reply: the account's e-mail
                    ["username"] = a.Username,
                    ["password"] = path == "email" ? pwd : "", // the password this request carried; stored passwords are never sent
                    ["coins"] = a.Credits,
                },
            },
            ["session"] = session,
            ["address"] = a.Address,
        }));
    }

    internal async ValueTask OnSocialLogin(Connection c, JsonObject o)
    {
        var username = JsonRead.Str(o, "username", "").Trim().Replace(' ', '_');
        Store.RollWeek(Week.Current);
        Account? a;
        string failure = "this account is signed in elsewhere; its session is needed";
        switch (SignInPath(o))
        {
            case "google":
            case "facebook":
                {
                    var isGoogle = SignInPath(o) == "google";
                    var pid = isGoogle ? FirstOf(o, "google_add", "google_email") : FirstOf(o, "fb_add", "facebook_email");
                    if (!Names.IsSafe(pid)) { c.Send(J.Bytes(Failure(MT_SUBMIT, "invalid provider id"))); return; }
                    a = ProviderAccount(c, o, isGoogle, pid, username);
                    break;
                }
            case "email":
                {
                    failure = "wrong e-mail or password";
                    var email = EmailOf(o, "login_id", "inst_email", "e_mail", "email");
                    a = email.Length > 0 ? Store.ByEmail(email) : null;
                    if (!CheckPassword(c, a, FirstOf(o, "pwd", "password"))) a = null;
                    break;
                }
            default:
                failure = "this user name belongs to another account";
                if (!Names.IsValidUsername(username)) { c.Send(J.Bytes(Failure(MT_SUBMIT, "invalid user name"))); return; }
                a = GuestAccount(c, o, username);
                break;
        }
        if (a == null) { c.Send(J.Bytes(Failure(MT_SUBMIT, failure))); return; }
        var session = await core.SignIn(c, a).ConfigureAwait(false);
        a = Store.ById(a.Id)!;
        var record = UserRecord(a);
        if (a.InviteReward != 0) Store.Modify(a.Id, x => { x.InviteReward = 0; return true; });
        c.Send(J.Bytes(new JsonObject
        {
            ["type"] = MT_SUBMIT,
            ["user"] = new JsonObject { ["code"] = 1, ["result"] = record },
            ["session"] = session,
            ["address"] = a.Address,
        }));
    }

    internal void OnRegister(Connection c, JsonObject o)
    {
        if (core.Need(c, o) is not { } p) return;
        var email = JsonRead.Str(o, "email", "").Trim().ToLowerInvariant();
        var password = JsonRead.Str(o, "password", "");
        if (!Names.IsValidEmail(email)) { c.Send(J.Bytes(Failure(Register, "invalid e-mail address", week: true))); return; }
        if (password.Length is 0 or > 128) { c.Send(J.Bytes(Failure(Register, "invalid password", week: true))); return; }
        var a = core.AccountOf(p);
        if (a == null) return;
        var owner = Store.ByEmail(email);
        if ((owner != null && owner.Id != a.Id) || (a.Email != null && a.Email != email) || (a.Email == email && a.PasswordHash != null))
        {
            c.Send(J.Bytes(Failure(Register, "this e-mail address is already registered", week: true)));
            return;
        }
        var hash = HashPassword(password);
        var result = Store.Modify(a.Id, x => { x.Email = email; x.PasswordHash = hash; return true; });
        if (result != Store.ModifyResult.Done) { c.Send(J.Bytes(Failure(Register, "this e-mail address is already registered", week: true))); return; }
        core.AccountChanged(a.Id);
        a = Store.ById(a.Id)!;
        if (a.InviteClaim != 0) core.TryInviteReward(a);
        var session = Store.NewSession(a.Id, NowMs);
        c.Send(J.Bytes(Success(Register, a, session, week: true)));
    }

    internal void OnRename(Connection c, JsonObject o)
    {
        if (core.Need(c, o) is not { } p) return;
        var from = JsonRead.Str(o, "username", "");
        var to = JsonRead.Str(o, "updateUsername", "");
        var a = core.AccountOf(p);
        if (a == null) return;
        if (!TryRename(a, from, to)) { c.Send(J.Bytes(Failure(RenameUser, RenameRefusal(to)))); return; }
        c.Send(J.Bytes(new JsonObject { ["type"] = RenameUser, ["user"] = UserRecord(Store.ById(a.Id)!) }));
    }

    /// <summary>Why a rename was refused: a name no player may have, or a name that is taken.</summary>
    internal static string RenameRefusal(string to) => Names.IsValidUsername(to)
        ? "this user name is taken"
        : "invalid user name: 1 to 40 letters, digits and _ - . + (no blanks, marks or symbols)";

    /// <summary>Renames the account from <paramref name="from"/> to <paramref name="to"/>; true also when it already has the new name.</summary>
    internal bool TryRename(Account a, string from, string to)
    {
        if (string.Equals(a.Username, to, StringComparison.OrdinalIgnoreCase) && a.Username == to) return true;
        if (!string.Equals(a.Username, from, StringComparison.OrdinalIgnoreCase) && !string.Equals(a.Username, to, StringComparison.OrdinalIgnoreCase)) return false;
        if (!Names.IsValidUsername(to)) return false;
        var other = Store.ByUsername(to);
        if (other != null && other.Id != a.Id) return false;
        if (Store.Modify(a.Id, x => { x.Username = to; return true; }) != Store.ModifyResult.Done) return false;
        core.AccountChanged(a.Id);
        return true;
    }

    internal void OnRunOver(Connection c, JsonObject o)
    {
        if (core.Need(c, o) is not { } p) return;
        core.AccountOf(p);
        ServerCore.CheckedRun? run = null;
        if (JsonRead.Has(o, "recording"))
        {
            long? Claim(string key) => JsonRead.Has(o, key) ? JsonRead.Long(o, key, 0) : null;
            run = core.CheckRun(p, JsonRead.Str(o, "recording", ""), Claim("run_score"), Claim("run_coins"), out var refused);
            if (run == null)
            {
                // nothing of a refused report is stored: the game keeps the run on its side
                c.Send(J.Bytes(new JsonObject
                {
                    ["type"] = RunOver,
                    ["code"] = 0,
                    ["refused"] = refused,
                    ["user"] = UserRecord(Store.ById(p.AccountId)!),
                }));
                return;
            }
        }
        Store.Modify(p.AccountId, a =>
        {
            if (run != null) core.TakeChecked(p, a, run);
            KeepBestRun(p, a, o, scoreChecked: run != null);
            SetItemCounts(p.Play, a, o, "hearts", "shields", "rockets");
            return true;
        });
        if (run != null) core.KeepBestChecked(p, run);
        core.PayPendingReferral(p);
        var reply = new JsonObject { ["type"] = RunOver, ["user"] = UserRecord(Store.ById(p.AccountId)!) };
        if (run != null) reply["checked"] = new JsonObject { ["score"] = run.Points, ["coins"] = run.Coins, ["seconds"] = Math.Round(run.Seconds, 2) };
        c.Send(J.Bytes(reply));
    }

    internal void OnRunOverBoard(Connection c, JsonObject o)
    {
        if (core.Need(c, o) is not { } p) return;
        core.AccountOf(p);
        Store.Modify(p.AccountId, a =>
        {
            KeepBestRun(p, a, o);
            // a run counts for this week once, and only a run the server saw start
            a.ThisWeekRunCount = core.Grown(p.Play, a.Id, "thisweekruncount", a.ThisWeekRunCount, a.ThisWeekRunCount + 1, ServerCore.Growth.Runs);
            return true;
        });
        core.PayPendingReferral(p);
        c.Send(J.Bytes(new JsonObject { ["type"] = RunOverBoard, ["user"] = UserRecord(Store.ById(p.AccountId)!) }));
    }

    /// <summary>The run figures of a finished run only ever raise the stored ones, and only within the play the
    /// server saw.</summary>
    internal void KeepBestRun(Player p, Account a, JsonObject o, bool scoreChecked = false)
    {
        var l = p.Play;
        a.CoinsCollected = core.Grown(l, a.Id, "coins_collected", a.CoinsCollected, J.Count(o, "coins_collected", 0), ServerCore.Growth.Coins);
        // a checked run's score and time are the server's replay's (taken already); a report without a recording
        // stays within the play-time bound, unchecked
        if (!scoreChecked) a.Score = core.Best(l, a.Id, "score", a.Score, J.Count(o, "score", 0), ServerCore.Growth.Points);
        a.RunCount = core.Grown(l, a.Id, "run_count", a.RunCount, J.Count(o, "run_count", 0), ServerCore.Growth.Runs);
        if (!scoreChecked) a.RunTime = core.Best(l, a.Id, "run_time", a.RunTime, J.Count(o, "run_time", 0), ServerCore.Growth.Seconds);
    }

    /// <summary>The item counts the client reports under the keys of heart, shield and rocket, as far as the server can
    /// account for them (<see cref="ServerCore.TakeItems"/>); a missing field or one that is no whole number keeps the
    /// stored count (<see cref="J.Count"/>).
    /// Returns the reason of a refusal, or null.</summary>
    internal string? SetItemCounts(PlayLedger? play, Account a, JsonObject o, string hearts, string shields, string rockets)
    {
        long[] counts = [a.HeartCount, a.ShieldCount, a.RocketCount];
        long[] proposed = [J.Count(o, hearts, a.HeartCount), J.Count(o, shields, a.ShieldCount), J.Count(o, rockets, a.RocketCount)];
        var refused = core.TakeItems(play, a.Id, counts, proposed);
        (a.HeartCount, a.ShieldCount, a.RocketCount) = (counts[0], counts[1], counts[2]);
        return refused;
    }

    internal void OnUserFetch(Connection c)
    {
        if (c.Player is not { } p) { c.Send(J.Bytes(Failure(UserFetch, "not signed in"))); return; }
        var a = core.AccountOf(p);
        if (a != null) c.Send(J.Bytes(new JsonObject { ["type"] = UserFetch, ["user"] = UserRecord(a) }));
    }

    internal void OnShopping(Connection c, JsonObject o)
    {
        if (core.Need(c, o) is not { } p) return;
        string? refused = null;
        Store.Modify(p.AccountId, a => (refused = SetItemCounts(p.Play, a, o, "hearts", "shields", "rockets")) == null);
        // a purchase the server took has no answer; a refused one answers the stored counts
        if (refused != null && Store.ById(p.AccountId) is { } stored)
            c.Send(J.Bytes(new JsonObject { ["type"] = Shopping, ["code"] = 0, ["message"] = refused, ["user"] = UserRecord(stored) }));
    }

    internal void OnFreeCredit(Connection c, JsonObject o)
    {
        if (core.Need(c, o) is not { } p) return;
        if (JsonRead.Has(o, "ads_time")) Store.Modify(p.AccountId, a => { a.AdsTime = Math.Max(0, JsonRead.Long(o, "ads_time", 0)); return true; });
    }

    internal void OnAvatarChange(Connection c, JsonObject o)
    {
        if (core.Need(c, o) is not { } p) return;
        Store.Modify(p.AccountId, a => { a.AvatarId = J.Count(o, "avatar_id", a.AvatarId); return true; });
    }

    internal void OnSaveLogin(Connection c, JsonObject o)
    {
        if (core.Need(c, o) is not { } p) return;
        var a = core.AccountOf(p);
        if (a == null) return;
        var name = JsonRead.Str(o, "username", "");
        if (name.Length > 0 && name != a.Username && !TryRename(a, a.Username, name))
        {
            c.Send(J.Bytes(Failure(MT_SAVE_LOGIN, RenameRefusal(name))));
            return;
        }
        // the weekly counters are taken only from a client signed in during this server week
        bool sameWeek = p.SignedInWeek == Week.Current;
        Store.Modify(a.Id, x => { MergeStatistics(p.Play, x, o, sameWeek); return true; });
        core.PayPendingReferral(p);
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_SAVE_LOGIN, ["user"] = UserRecord(Store.ById(a.Id)!) }));
    }

    /// <summary>Takes the statistics a login or save packet carries. Counters only grow, and those that grow with
    /// play only within the play the server saw (<paramref name="play"/>: none for an account made just now); item
    /// counts are as sent.</summary>
    internal void MergeStatistics(PlayLedger? play, Account x, JsonObject o, bool weekly)
    {
        long Up(long stored, string key) => Math.Max(stored, J.Count(o, key, stored));
        long Play(long stored, string key, ServerCore.Growth kind) => core.Grown(play, x.Id, key, stored, J.Count(o, key, stored), kind);
        x.Score = core.Best(play, x.Id, "score", x.Score, J.Count(o, "score", x.Score), ServerCore.Growth.Points);
        x.TotalCollectedCoins = Play(x.TotalCollectedCoins, "total_collected_coins", ServerCore.Growth.Coins);
        x.TotalTime = Play(x.TotalTime, "total_time", ServerCore.Growth.Seconds);
        // wins and losses are counted by the server from the races' ends: what a client reports is never taken
        x.RunCount = Play(x.RunCount, "run_count", ServerCore.Growth.Runs);
        x.AvatarId = J.Count(o, "avatar_id", x.AvatarId);
        x.CustomAvatar = J.Count(o, "isUsingCustomAvatar", x.CustomAvatar) != 0 ? 1 : 0;
        SetItemCounts(play, x, o, "heartCount", "shieldCount", "rocketCount");
        x.PayCount = Up(x.PayCount, "payCount");
        x.HealthCount = Up(x.HealthCount, "healthCount");
        x.WalletCount = Up(x.WalletCount, "walletCount");
        if (weekly)
        {
            x.WeekPoint = Play(x.WeekPoint, "weekpoint", ServerCore.Growth.Points);
            x.ThisWeekRunCount = Play(x.ThisWeekRunCount, "thisweekruncount", ServerCore.Growth.Runs);
        }
    }

    /// <summary>An account made by a login packet takes the device's avatar and item counts (at most the hold limit of
    /// each); its balance starts with at most a small bound of the guest's credits, and its play statistics at what
    /// the server saw: nothing yet.</summary>
    internal void Adopt(Account created, JsonObject o)
    {
        Store.Modify(created.Id, x =>
        {
            MergeStatistics(null, x, o, weekly: true);
            long Carried(string key) => Math.Min(J.Count(o, key, 0), Options.MaxItemsHeld);
            (x.HeartCount, x.ShieldCount, x.RocketCount) = (Carried("heartCount"), Carried("shieldCount"), Carried("rocketCount"));
            x.Credits = core.StartingCredits(J.Count(o, "coins", 0), $"account {x.Id}");
            return true;
        });
    }

    // ================================================================== records

    /// <summary>The full user record, as the owner's client merges it (every key it requires).</summary>
    internal JsonObject UserRecord(Account a)
    {
        var friends = FriendObjects(Store.Friends(a.Id));
        return new JsonObject
        {
            ["username"] = a.Username,
            ["id"] = J.Text(a.Id),
            ["email"] = a.Email ?? "",
            ["email_add"] = a.Address,
            ["avatar_id"] = a.AvatarId,
            ["isUsingCustomAvatar"] = a.CustomAvatar,
            ["checked_score"] = a.CheckedScore,
            ["win"] = a.Win,
            ["lose"] = a.Lose,
            ["weekpoint"] = a.WeekPoint,
            ["total_collected_coins"] = a.TotalCollectedCoins,
            ["total_time"] = a.TotalTime,
            ["coins"] = a.Credits,
            ["credits"] = a.Credits,
            ["coins_collected"] = a.CoinsCollected,
            ["score"] = a.Score,
            ["run_count"] = a.RunCount,
            ["run_time"] = a.RunTime,
            ["thisweekruncount"] = a.ThisWeekRunCount,
            ["lastweekruncount"] = a.LastWeekRunCount,
            ["thisweekwin"] = a.ThisWeekWin,
            ["thisweeklose"] = a.ThisWeekLose,
            ["lastweekwin"] = a.LastWeekWin,
            ["lastweeklose"] = a.LastWeekLose,
            ["lastweekpoint"] = a.LastWeekPoint,
            ["google_email"] = a.GoogleId ?? "",
            ["facebook_email"] = a.FacebookId ?? "",
            ["confirm_email"] = a.ConfirmEmail.Length > 0 ? a.ConfirmEmail : (a.PasswordHash != null ? a.Email ?? "" : ""),
            ["payCount"] = a.PayCount,
            ["healthCount"] = a.HealthCount,
            ["walletCount"] = a.WalletCount,
            ["heartCount"] = a.HeartCount,
            ["shieldCount"] = a.ShieldCount,
            ["rocketCount"] = a.RocketCount,
            ["hearts"] = a.HeartCount,
            ["shields"] = a.ShieldCount,
            ["rockets"] = a.RocketCount,
            ["ads_time"] = J.Text(a.AdsTime),
            ["referral_link"] = a.ReferralLink,
            ["warning"] = a.Warning,
            ["week"] = Week.Current,
            ["friends"] = friends,
            ["chat"] = core.Chat.Log(a),
            ["invite_reward"] = a.InviteReward != 0 ? 1 : 0,
        };
    }

    internal JsonArray FriendObjects(IReadOnlyList<Account> accounts) => FriendObjects(accounts, core.OnlineOf(accounts.Select(f => f.Id).ToList()));

    internal static JsonArray FriendObjects(IReadOnlyList<Account> accounts, HashSet<long> online)
    {
        var arr = new JsonArray();
        foreach (var f in accounts) arr.Add(FriendObject(f, online.Contains(f.Id)));
        return arr;
    }

    /// <summary>Another player as friends lists and user lists show it: public fields only.</summary>
    internal JsonObject FriendObject(Account f) => FriendObject(f, core.IsOnline(f.Id));

    internal static JsonObject FriendObject(Account f, bool online) => new()
    {
        ["avatar_id"] = f.AvatarId,
        ["avatarId"] = f.AvatarId,
        ["online"] = online,
        ["score"] = f.Score,
        ["userid"] = J.Text(f.Id),
        ["userId"] = J.Text(f.Id),
        ["username"] = f.Username,
        ["email_add"] = f.Address,
        ["isUsingCustomAvatar"] = f.CustomAvatar,
    };

}
