namespace Karvex.Platform;

/// <summary>
/// A message for the player that the program raises outside the scene (any thread), such as the embedded server
/// refusing its settings. The game's notice banner shows the latest one once.
/// </summary>
public static class GameNotice
{
    private static string? pending;

    /// <summary>The notice waiting to be shown, or null.</summary>
    public static string? message => Volatile.Read(ref pending);

    public static void Raise(string text) => Volatile.Write(ref pending, text);

    /// <summary>The banner took the notice.</summary>
    public static string? Take() => Interlocked.Exchange(ref pending, null);

    public static void Reset() => Volatile.Write(ref pending, null);
}
