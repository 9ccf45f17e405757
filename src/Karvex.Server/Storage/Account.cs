namespace Karvex.Server.Storage;

/// <summary>One player account as stored. Relations (friends, chat) refer to <see cref="Id"/>.</summary>
public sealed class Account
{
    public long Id { get; set; }
    public string Username { get; set; } = "";
    /// <summary>Lower-case e-mail, or null for guests and provider accounts that gave none.</summary>
    public string? Email { get; set; }
    public string? GoogleId { get; set; }
    public string? FacebookId { get; set; }
    public string DeviceId { get; set; } = "";
    public string? PasswordHash { get; set; }
    public string ConfirmEmail { get; set; } = "";
    public long Credits { get; set; }
    public string ReferralLink { get; set; } = "";
    public int Warning { get; set; }
    public string Os { get; set; } = "";
    public string AppVersion { get; set; } = "";

    public long Score { get; set; }
    public long CoinsCollected { get; set; }
    public long TotalCollectedCoins { get; set; }
    public long RunCount { get; set; }
    public long RunTime { get; set; }
    public long TotalTime { get; set; }
    public long AvatarId { get; set; }
    public long CustomAvatar { get; set; }
    public long Win { get; set; }
    public long Lose { get; set; }
    public long WeekPoint { get; set; }
    public long ThisWeekWin { get; set; }
    public long ThisWeekLose { get; set; }
    public long LastWeekWin { get; set; }
    public long LastWeekLose { get; set; }
    public long LastWeekPoint { get; set; }
    public long ThisWeekRunCount { get; set; }
    public long LastWeekRunCount { get; set; }
    public long HeartCount { get; set; }
    public long ShieldCount { get; set; }
    public long RocketCount { get; set; }
    public long PayCount { get; set; }
    public long HealthCount { get; set; }
    public long WalletCount { get; set; }
    public long AdsTime { get; set; }
    /// <summary>Server week the weekly counters belong to.</summary>
    public long Week { get; set; }
    public long InviteReward { get; set; }
    public long InviteClaim { get; set; }
    public long Created { get; set; }
    public long FailedLogins { get; set; }
    public long FailedWindowStart { get; set; }
    public long LockedUntil { get; set; }
    /// <summary>Credits the server paid (rewards, verified purchases) that the next balance writes may claim.</summary>
    public long CreditGrants { get; set; }
    /// <summary>The key under which the name is one name, as stored: the name's key, or, for an account whose name
    /// became one name with an older account's when the key's rule grew, that key + "#" + its id.</summary>
    public string NameKey { get; set; } = "";
    /// <summary>Credits of the sandbox store among the balance and the grants: never converted out of the game.</summary>
    public long SandboxCredits { get; set; }
    /// <summary>Best score of a run the server replayed itself (the leaderboard's score).</summary>
    public long CheckedScore { get; set; }
    /// <summary>Points of the runs the server replayed this server week, and in the last one.</summary>
    public long CheckedWeekPoint { get; set; }
    public long CheckedLastWeekPoint { get; set; }

    /// <summary>Random id made by the server when the account is created ("u" and 20 hexadecimal digits).</summary>
    public string PublicId { get; set; } = "";

    /// <summary>The identity under which other players and packets address this account: its public id. It never
    /// reveals the e-mail, and no user name, e-mail or provider id another sign-in could claim is ever taken for it.</summary>
    public string Address => PublicId;

    public bool IsGuest => string.IsNullOrEmpty(Email) && string.IsNullOrEmpty(GoogleId) && string.IsNullOrEmpty(FacebookId);
}
