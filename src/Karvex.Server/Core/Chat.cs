using System.Text;
using System.Text.Json.Nodes;
using Karvex.Server.Storage;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

/// <summary>Chat between friends: delivery to the recipient wherever it is connected, the history and its bounds.</summary>
internal sealed class Chat(ServerCore core)
{
    readonly object _lock = new();
    long _lastChatTime;

    ServerOptions Options => core.Options;
    Store Store => core.Store;
    ServerLog Logs => core.Log;
    long NowMs => core.NowMs;

    internal async ValueTask OnChat(Connection c, JsonObject o)
    {
        if (core.Need(c, o) is not { } p) return;
        var text = ChatText.Clean(JsonRead.Str(o, "message", ""), Options.ChatMaxChars);
        var to = Store.ByAddress(JsonRead.Str(o, "uid", ""));
        if (to == null || text.Length == 0)
        {
            Logs.Warn($"conn {c.Id}: chat message without a known recipient or text dropped");
            return;
        }
        // players chat with their friends: each must list the other (a one-way add is a request the other accepts by adding back)
        if (to.Id != p.AccountId && !Store.AreFriends(p.AccountId, to.Id))
        {
            Logs.Warn($"account {p.AccountId}: chat message to account {to.Id}, not a friend both ways, refused");
            return;
        }
        // the bound holds across nodes: the window is shared
        if (!await core.Windows.TryTakeAsync("chat:" + p.AccountId, Options.ChatMessagesPerMinute, 60_000, NowMs).ConfigureAwait(false))
        {
            Logs.Warn($"account {p.AccountId}: over {Options.ChatMessagesPerMinute} chat messages a minute, message refused");
            return;
        }
        long time;
        lock (_lock)
        {
            // strictly increasing, so the clients' order by time is the order of arrival
            time = Math.Max(NowMs, _lastChatTime + 1);
            _lastChatTime = time;
        }
        Store.AddMessage(p.AccountId, to.Id, text, time, Options.ChatHistoryPerFriend, Options.ChatRecordBytes);
        var packet = J.Bytes(new JsonObject { ["type"] = MT_MESSAGE, ["senderid"] = p.Address, ["uid"] = to.Address, ["message"] = text, ["time"] = time });
        (await core.Sessions.OnlinePlayerAsync(to.Id).ConfigureAwait(false))?.Send(packet);
        if (to.Id != p.AccountId) p.Send(packet);
    }

    internal void OnReadMessage(Connection c, JsonObject o)
    {
        if (core.Need(c, o) is not { } p) return;
        var from = Store.ByAddress(JsonRead.Str(o, "fid", ""));
        if (from != null) Store.MarkRead(p.AccountId, from.Id);
    }

    /// <summary>The player's chat history as its user record carries it.</summary>
    internal string Log(Account a)
    {
        var lines = Store.Conversations(a.Id, Options.ChatHistoryPerFriend);
        // the record stays loadable whatever others send: the newest messages up to a bound in bytes
        long bytes = 0;
        int first = lines.Count;
        while (first > 0 && bytes + Encoding.UTF8.GetByteCount(lines[first - 1].Text) + 100 <= Options.ChatRecordBytes)
            bytes += Encoding.UTF8.GetByteCount(lines[--first].Text) + 100;
        if (first > 0) lines = lines.GetRange(first, lines.Count - first);
        var peers = Store.ByIds(lines.Select(l => l.SenderId == a.Id ? l.RecipientId : l.SenderId).Distinct().ToList())
            .ToDictionary(x => x.Id);
        var log = new JsonObject();
        foreach (var l in lines)
        {
            var own = l.SenderId == a.Id;
            if (!peers.TryGetValue(own ? l.RecipientId : l.SenderId, out var peer)) continue;
            if (log[peer.Address] is not JsonArray arr) log[peer.Address] = arr = [];
            var m = new JsonObject { ["id"] = own ? a.Address : peer.Address, ["chat"] = l.Text, ["time"] = l.Time };
            if (own || l.Read) m["read"] = true;
            arr.Add(m);
        }
        return log.ToJsonString();
    }

}
