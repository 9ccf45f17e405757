/*
 * Keeps secrets by key; the in-memory form holds them in a dictionary, so they last only as long
 * as the instance.
 */
namespace Karvex.Platform;

/// <summary>Protected storage for secrets (the account password, the session token).</summary>
public interface ICredentialStore
{
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
    void DeleteAll();
}

public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> values = new();
    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;
    /// <summary>
    /// The indexer replaces an existing value, where Add would throw on a repeated key.
    /// </summary>
    public void Set(string key, string value) => values[key] = value;
    public void Delete(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
}
