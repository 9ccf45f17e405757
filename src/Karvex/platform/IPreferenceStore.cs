namespace Karvex.Platform;

/// <summary>Key-value store of integers and texts (the profile lives here). Writes reach the disk at <see cref="Save"/>.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes every change at once; a crash during it leaves the old or the new contents.</summary>
    void Save();

    /// <summary>Every key and value, for the state dump.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}

/// <summary>The store kept in memory, for tests.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> values = new();
    public int saveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Save() => saveCount++;
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values);
}
