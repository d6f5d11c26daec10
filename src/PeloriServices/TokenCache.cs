using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace PeloriServices;

/// <summary>
/// Which account a token belongs to, kept for <see cref="Lifetime"/> so most requests need no database read for
/// it. A token never moves to another account, it only stops working: a token revoked through this process is
/// forgotten at once; one revoked elsewhere (another server, the operator's command) is asked about again within
/// the lifetime. Only the token's hash is kept.
/// </summary>
internal sealed class TokenCache
{
    /// <summary>How long a looked-up token is taken as still working without asking the database again.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(1);

    /// <summary>Past this many tokens it starts afresh: a bound on memory, whoever calls.</summary>
    private const int Capacity = 100_000;

    private readonly ConcurrentDictionary<Key, Entry> entries = new();
    private long generation;
    // Tokens kept since the last clearing: the dictionary's own count takes every one of its locks.
    private int kept;

    private readonly record struct Key(long A, long B, long C, long D)
    {
        public static Key Of(byte[] hash)
        {
            var longs = MemoryMarshal.Cast<byte, long>(hash.AsSpan(0, 32));
            return new Key(longs[0], longs[1], longs[2], longs[3]);
        }
    }

    private sealed record Entry(string AccountId, long SeenAtMs);

    /// <summary>Taken before the database read whose answer is then remembered: see <see cref="Remember"/>.</summary>
    public long Generation => Interlocked.Read(ref generation);

    public string? Find(byte[] hash, long nowMs)
    {
        if (hash.Length != 32 || !entries.TryGetValue(Key.Of(hash), out var e))
            return null;
        long age = nowMs - e.SeenAtMs;
        return age >= 0 && age < (long)Lifetime.TotalMilliseconds ? e.AccountId : null;
    }

    /// <summary>
    /// Keeps a token found working by a read begun at <paramref name="generationBefore"/>. A revocation since
    /// then may have come after that read: the token is not kept.
    /// </summary>
    public void Remember(byte[] hash, string accountId, long generationBefore, long nowMs)
    {
        if (hash.Length != 32)
            return;
        if (Interlocked.Increment(ref kept) > Capacity)
        {
            entries.Clear();
            Interlocked.Exchange(ref kept, 1);
        }
        var key = Key.Of(hash);
        entries[key] = new Entry(accountId, nowMs);
        // A revocation counts up before it clears: either it is seen here, or its clearing comes after the line above.
        if (Generation != generationBefore)
            entries.TryRemove(key, out _);
    }

    /// <summary>After a revocation is committed: no token found before it is taken as working any more.</summary>
    public void ForgetAll()
    {
        Interlocked.Increment(ref generation);
        entries.Clear();
        Interlocked.Exchange(ref kept, 0);
    }
}
