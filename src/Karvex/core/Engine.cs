using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The application controller: start-up, screens, alerts, music, the weekly countdown and the receiver of most
/// server replies. Partial: the handlers of each room live in that room's folder (accounts/Engine.Accounts.cs, ...).
/// </summary>
public sealed partial class Engine : Component
{
    public static Engine share = null!;
}
