using System.Text.Json;
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// A ring of the last 500 packets with the frame and engine time they were sent or received. Passwords, session
/// tokens and recovery codes inside a packet are masked before it is kept, so the state dump never shows them, and
/// are masked in the log from then on.
/// </summary>
public sealed class PacketLog
{
    public const int Size = 500;

    /// <summary>Packets kept since the start (benchmarks tell the frames with a packet from the quiet ones).</summary>
    public long total;

    /// <summary>Longest packet text kept; longer texts are cut (the log is for reading, not for replay).</summary>
    public const int MaxText = 4096;

    private static readonly string[] secretKeys = { "password", "pwd", "newpass", "session", "pass", "passphrase" };
    private readonly Queue<PacketRecord> ring = new(Size);
    private readonly object gate = new();

    /// <summary>
    /// Keeps one packet. <paramref name="direction"/> is "out" or "in"; <paramref name="sent"/> is false for an
    /// outgoing packet that was dropped and for a received text that was dropped or ignored.
    /// </summary>
    public void Add(string direction, string text, bool sent)
    {
        Interlocked.Increment(ref total);
        var kept = Mask(text);
        var record = new PacketRecord(direction, kept, sent, Time.frameCount, Time.time);
        lock (gate)
        {
            if (ring.Count == Size) ring.Dequeue();
            ring.Enqueue(record);
        }
    }

    public PacketRecord[] Snapshot()
    {
        lock (gate) return ring.ToArray();
    }

    public void Clear()
    {
        lock (gate) ring.Clear();
    }

    /// <summary>The packet text with the values of password and token keys replaced by "***".</summary>
    public static string Mask(string text)
    {
        if (!MayHoldSecret(text)) return Cut(text);
        // a text too long to keep whole is never parsed for the log: its secrets could sit past the cut
        if (text.Length > MaxText) return $"<{text.Length} characters that may hold a secret>";
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return $"<{text.Length} characters that are not JSON>";
        }
        if (node == null) return Cut(text);
        var replaced = MaskNode(node);
        return Cut((replaced ?? node).ToJsonString());
    }

    private static bool MayHoldSecret(string text)
    {
        foreach (var k in secretKeys)
            if (text.Contains(k, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static bool IsSecretKey(string key)
    {
        foreach (var k in secretKeys)
            if (key.Equals(k, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // returns a replacement for a string node that held nested JSON, else null (the node was masked in place)
    private static JsonValue? MaskNode(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                // the recovery code travels as "code" next to the new password (packet 28)
                bool recovery = o.ContainsKey("newpass");
                foreach (var key in o.Select(p => p.Key).ToList())
                {
                    var v = o[key];
                    if (v == null) continue;
                    bool secret = IsSecretKey(key) || (recovery && key.Equals("code", StringComparison.OrdinalIgnoreCase));
                    if (secret && v is JsonValue sv && sv.GetValueKind() is JsonValueKind.String or JsonValueKind.Number)
                    {
                        var value = sv.GetValueKind() == JsonValueKind.String ? sv.GetValue<string>() : sv.ToJsonString();
                        if (value.Length > 0)
                        {
                            // a secret that passed through a packet never reaches a log line either
                            Log.RegisterSecret(value);
                            o[key] = "***";
                        }
                        continue;
                    }
                    var r = MaskNode(v);
                    if (r != null) o[key] = r;
                }
                return null;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    var v = a[i];
                    if (v == null) continue;
                    var r = MaskNode(v);
                    if (r != null) a[i] = r;
                }
                return null;
            case JsonValue jv when jv.GetValueKind() == JsonValueKind.String:
                // a nested record sent as its JSON text
                var s = jv.GetValue<string>();
                if (s.Length < 2 || (s[0] != '{' && s[0] != '[') || !MayHoldSecret(s)) return null;
                try
                {
                    var inner = JsonNode.Parse(s);
                    if (inner == null) return null;
                    MaskNode(inner);
                    return JsonValue.Create(inner.ToJsonString());
                }
                catch (JsonException)
                {
                    return JsonValue.Create("***");
                }
            default:
                return null;
        }
    }

    private static string Cut(string text) => text.Length <= MaxText ? text : string.Concat(text.AsSpan(0, MaxText), "…");
}

/// <summary>One logged packet; <c>sent</c> is false for an outgoing packet that was dropped.</summary>
public readonly record struct PacketRecord(string direction, string text, bool sent, int frame, float time);
