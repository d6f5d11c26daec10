using System.Text.Json;
using Motra.Platform;

namespace PeloriDesktop;

/// <summary>
/// The redemptions of one computer's accounts, by request id, kept in the platform side's folder from before
/// the code is sent until the game's save shows the grant: a redemption sent and then cut off (an answer lost,
/// the game closed or killed) is asked again with its id at that account's next bootstrap, and its answer
/// delivered again for the game to grant once. Worker thread only.
/// </summary>
internal sealed class RedeemJournal(AccountStore store)
{
    public const string Prefix = "redeem_";

    /// <summary>One redemption: answered once the services confirmed it (key and reward as they sent them).</summary>
    public sealed record Entry(string RequestId, string Code, string TransactionKey, string RewardJson)
    {
        public bool Answered => TransactionKey.Length > 0;
    }

    public void Sent(string userId, string requestId, string code) => Change(userId, l => l.Add(new Entry(requestId, code, "", "")));

    public void Answered(string userId, string requestId, string transactionKey, string rewardJson) =>
        Change(userId, l =>
        {
            int at = l.FindIndex(e => e.RequestId == requestId);
            if (at >= 0) l[at] = l[at] with { TransactionKey = transactionKey, RewardJson = rewardJson };
        });

    /// <summary>A refusal or a grant the game's save shows: nothing is owed any more.</summary>
    public void Done(string userId, string requestId) => Change(userId, l => l.RemoveAll(e => e.RequestId == requestId));

    public IReadOnlyList<Entry> Entries(string userId)
    {
        var list = new List<Entry>();
        string path = store.AccountPath(Prefix, userId);
        try
        {
            if (!File.Exists(path)) return list;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.TryGetProperty("redemptions", out var arr) && arr.ValueKind == JsonValueKind.Array)
                foreach (var e in arr.EnumerateArray())
                    if (Str(e, "requestId") is { Length: > 0 } id)
                        list.Add(new Entry(id, Str(e, "code"), Str(e, "transactionKey"), Str(e, "rewardJson")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning("[PeloriDesktop] redemption journal unreadable: " + e.GetType().Name);
        }
        return list;
    }

    /// <summary>Any redemption of the account not yet seen granted (the sign-in screen refuses to forget it).</summary>
    public bool Owes(string userId) => Entries(userId).Count > 0;

    void Change(string userId, Action<List<Entry>> change)
    {
        lock (this)
        {
            var list = Entries(userId).ToList();
            change(list);
            string path = store.AccountPath(Prefix, userId);
            var items = list.Select(e => Payload.Of(("requestId", e.RequestId), ("code", e.Code), ("transactionKey", e.TransactionKey), ("rewardJson", e.RewardJson)));
            AccountStore.WriteAtomic(path, "{\"redemptions\":[" + string.Join(",", items) + "]}", secret: true);
        }
    }

    static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
