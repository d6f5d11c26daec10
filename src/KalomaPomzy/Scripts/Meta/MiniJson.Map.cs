using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace KalomaPomzy.Meta;

public static partial class MiniJson
{
    /// <summary>
    /// A JSON object: string keys in the order they were first inserted; setting a present key replaces its
    /// value in place. Objects from servers and catalogues are small, so a lookup scans the keys (parsed
    /// keys are shared strings, found by reference) and only a map that grows past a few dozen entries
    /// builds a hash index.
    /// </summary>
    public sealed class Map : IDictionary<string, object?>, IReadOnlyDictionary<string, object?>
    {
        internal const int ScanLimit = 32;

        internal struct Entry
        {
            public string Key;
            public object? Value;
        }

        Entry[] entries;
        int count;
        Dictionary<string, int>? index;

        public Map() : this(4) { }

        public Map(int capacity) => entries = new Entry[Math.Max(capacity, 1)];

        /// <summary>A map of entries the parser gathered: distinct keys, at most <see cref="ScanLimit"/>.</summary>
        internal Map(ReadOnlySpan<Entry> gathered, int capacity = 0)
        {
            if (capacity <= gathered.Length) entries = gathered.ToArray();
            else
            {
                entries = new Entry[capacity];
                gathered.CopyTo(entries);
            }
            count = gathered.Length;
        }

        public int Count => count;

        public bool IsReadOnly => false;

        public object? this[string key]
        {
            get => IndexOf(key) is var at and >= 0 ? entries[at].Value : throw new KeyNotFoundException($"no member \"{key}\"");
            set => Set(key, value);
        }

        /// <summary>The key at a position in insertion order.</summary>
        public string KeyAt(int position) => (uint)position < (uint)count ? entries[position].Key : throw new ArgumentOutOfRangeException(nameof(position));

        /// <summary>The value at a position in insertion order.</summary>
        public object? ValueAt(int position) => (uint)position < (uint)count ? entries[position].Value : throw new ArgumentOutOfRangeException(nameof(position));

        public IEnumerable<string> Keys => entries.Take(count).Select(e => e.Key);
        public IEnumerable<object?> Values => entries.Take(count).Select(e => e.Value);
        ICollection<string> IDictionary<string, object?>.Keys => Keys.ToArray();
        ICollection<object?> IDictionary<string, object?>.Values => Values.ToArray();

        public int IndexOf(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (index != null) return index.TryGetValue(key, out int at) ? at : -1;
            // Parsed keys are shared strings, so a present key is mostly found by reference; others
            // differ mostly in length, which the comparison tests first.
            var e = entries;
            for (int k = 0; k < count; k++)
                if (string.Equals(e[k].Key, key)) return k;
            return -1;
        }

        internal void Set(string key, object? value)
        {
            int at = IndexOf(key);
            if (at >= 0)
            {
                entries[at].Value = value;
                return;
            }
            if (count == entries.Length) Array.Resize(ref entries, Math.Max(4, count * 2));
            entries[count] = new Entry { Key = key, Value = value };
            count++;
            if (index != null) index[key] = count - 1;
            else if (count > ScanLimit) BuildIndex();
        }

        void BuildIndex()
        {
            index = new Dictionary<string, int>(count * 2, StringComparer.Ordinal);
            for (int k = 0; k < count; k++) index[entries[k].Key] = k;
        }

        public void Add(string key, object? value)
        {
            if (IndexOf(key) >= 0) throw new ArgumentException($"member \"{key}\" is already present", nameof(key));
            Set(key, value);
        }

        public bool ContainsKey(string key) => IndexOf(key) >= 0;

        public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
        {
            int at = IndexOf(key);
            value = at >= 0 ? entries[at].Value : null;
            return at >= 0;
        }

        public bool Remove(string key)
        {
            int at = IndexOf(key);
            if (at < 0) return false;
            count--;
            Array.Copy(entries, at + 1, entries, at, count - at);
            entries[count] = default;
            if (index != null)
            {
                if (count > ScanLimit) BuildIndex();
                else index = null;
            }
            return true;
        }

        public void Clear()
        {
            Array.Clear(entries, 0, count);
            count = 0;
            index = null;
        }

        public Enumerator GetEnumerator() => new(this);
        IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        void ICollection<KeyValuePair<string, object?>>.Add(KeyValuePair<string, object?> item) => Add(item.Key, item.Value);

        bool ICollection<KeyValuePair<string, object?>>.Contains(KeyValuePair<string, object?> item) =>
            TryGetValue(item.Key, out object? v) && Equals(v, item.Value);

        void ICollection<KeyValuePair<string, object?>>.CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex)
        {
            for (int k = 0; k < count; k++) array[arrayIndex + k] = new(entries[k].Key, entries[k].Value);
        }

        bool ICollection<KeyValuePair<string, object?>>.Remove(KeyValuePair<string, object?> item) =>
            TryGetValue(item.Key, out object? v) && Equals(v, item.Value) && Remove(item.Key);

        public struct Enumerator : IEnumerator<KeyValuePair<string, object?>>
        {
            readonly Map map;
            int at;

            internal Enumerator(Map map)
            {
                this.map = map;
                at = -1;
            }

            public readonly KeyValuePair<string, object?> Current => new(map.entries[at].Key, map.entries[at].Value);
            readonly object IEnumerator.Current => Current;
            public bool MoveNext() => ++at < map.count;
            public void Reset() => at = -1;
            public readonly void Dispose() { }
        }
    }

    /// <summary>
    /// A quick hash from the length and three characters, for the parser's key table and its check for
    /// repeated keys; a clash costs only a full comparison.
    /// </summary>
    internal static int KeyHash(ReadOnlySpan<char> key)
    {
        int n = key.Length;
        if (n == 0) return 0;
        return (int)(((uint)n * 0x9E3779B1u) ^ key[0] ^ ((uint)key[n - 1] << 10) ^ ((uint)key[n >> 1] << 20));
    }
}
