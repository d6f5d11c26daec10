using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace KalomaPomzy.Meta;

public static partial class MiniJson
{
    /// <summary>One parse: <see cref="s"/> is the whole text, <see cref="i"/> the current position.</summary>
    public sealed class Parser
    {
        public readonly string s;
        public int i;
        int depth;
        Scratch? work;

        const int KeyCacheBits = 9;
        static readonly string?[] keyCache = new string?[1 << KeyCacheBits];

        public Parser(string s)
        {
            ArgumentNullException.ThrowIfNull(s);
            this.s = s;
        }

        internal Parser(string s, Scratch work) : this(s) => this.work = work;

        public bool AtEnd => i >= s.Length;

        public int Position => i;

        public void SkipWhitespace()
        {
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
        }

        public char Peek()
        {
            string text = s;
            int at = i;
            // Most positions hold no white space at all; the library test runs only for the rest.
            while ((uint)at < (uint)text.Length)
            {
                char c = text[at];
                if ((c > ' ' && c < 0x7F) || !char.IsWhiteSpace(c))
                {
                    i = at;
                    return c;
                }
                at++;
            }
            i = at;
            return ThrowEnd();
        }

        public void Expect(char c)
        {
            if (Peek() != c) ThrowExpected(c);
            i++;
        }

        // Throws live outside the hot methods so those stay small enough to inline.
        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        static char ThrowEnd() => throw new FormatException("unexpected end");

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        void ThrowExpected(char c) => throw new FormatException("expected '" + c + "' at " + i);

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        static void Throw(string message) => throw new FormatException(message);

        public object? ReadValue()
        {
            char c = Peek();
            return ValueAt(i, c);
        }

        // The value starting with c at position at (already past white space). The readers below keep the
        // position in a local and hand it over in i only where they call out, which is most of their speed.
        object? ValueAt(int at, char c)
        {
            string text = s;
            if (c == '"')
            {
                int start = at + 1;
                int end = QuoteOrEscape(start);
                if (end < 0) Throw("unterminated string");
                if (text[end] == '"')
                {
                    i = end + 1;
                    return end == start ? "" : text.Substring(start, end - start);
                }
                i = start;
                return EscapedString(end);
            }
            if (c == '{')
            {
                i = at + 1;
                return ObjectBody();
            }
            if (c == '[')
            {
                i = at + 1;
                return ArrayBody();
            }
            i = at;
            if ((uint)(c - '0') <= 9 || c == '-') return ReadNumber();
            switch (c)
            {
                case 't':
                    if (!text.AsSpan(at).StartsWith("true")) ReadLiteral("true");
                    i = at + 4;
                    return boxedTrue;
                case 'f':
                    if (!text.AsSpan(at).StartsWith("false")) ReadLiteral("false");
                    i = at + 5;
                    return boxedFalse;
                case 'n':
                    if (!text.AsSpan(at).StartsWith("null")) ReadLiteral("null");
                    i = at + 4;
                    return null;
            }
            if (char.IsDigit(c)) return ReadNumber();
            throw new FormatException("unexpected '" + c + "' at " + at);
        }

        // The next position at or after at that is not white space, or the end of the text.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int SkipWhite(string text, int at)
        {
            while ((uint)at < (uint)text.Length)
            {
                char c = text[at];
                if ((c > ' ' && c < 0x7F) || !char.IsWhiteSpace(c)) return at;
                at++;
            }
            return at;
        }

        // SkipWhite where something must follow: at the end, "unexpected end".
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int NextToken(string text, int at)
        {
            at = SkipWhite(text, at);
            if (at >= text.Length)
            {
                i = at;
                ThrowEnd();
            }
            return at;
        }

        public void ReadLiteral(string lit)
        {
            if (!s.AsSpan(i).StartsWith(lit))
                throw new FormatException("expected " + lit + " at " + i);
            i += lit.Length;
        }

        public Map ReadObject()
        {
            Expect('{');
            return ObjectBody();
        }

        // The opening brace is consumed. Entries gather on the parse's scratch stack and the map gets
        // one array of the final size; an object large enough to want a hash index switches to a real map.
        Map ObjectBody()
        {
            Enter();
            string text = s;
            int at = NextToken(text, i);
            if (text[at] == '}')
            {
                i = at + 1;
                depth--;
                return new Map(ReadOnlySpan<Map.Entry>.Empty);
            }
            var w = work ??= new Scratch();
            int bottom = w.entryTop;
            int top = bottom;
            Map? large = null;
            int nth = 0;
            int row = (depth & 7) << 4;
            ulong seen = 0;
            while (true)
            {
                if (text[at] != '"') throw new FormatException("expected key at " + at);
                // Objects of one shape come in runs (the items of a list, the same payload again), so
                // the key last read at this depth and place is tried first: a plain key compares in one go.
                ref var guess = ref w.KeyGuess(row | (nth++ & 15));
                string? key = guess.Key;
                int hash;
                int after = at + 1 + (key?.Length ?? 0);
                if (key != null && (uint)after < (uint)text.Length && text[after] == '"' && text.AsSpan(at + 1).StartsWith(key))
                {
                    hash = guess.Hash;
                    at = after + 1;
                }
                else
                {
                    i = at;
                    key = ReadKey(out hash, out bool plain);
                    at = i;
                    if (plain)
                    {
                        guess.Key = key;
                        guess.Hash = hash;
                    }
                }
                at = NextToken(text, at);
                if (text[at] != ':')
                {
                    i = at;
                    ThrowExpected(':');
                }
                at = NextToken(text, at + 1);
                object? value = ValueAt(at, text[at]);
                at = i;
                if (large != null) large.Set(key, value);
                else
                {
                    var entries = w.entries;
                    // A repeated key is rare: the members are searched only when one with a like hash came before.
                    ulong bit = 1UL << hash;
                    int k = top;
                    if ((seen & bit) != 0)
                    {
                        for (k = bottom; k < top; k++)
                            if (string.Equals(entries[k].Key, key)) break;
                    }
                    seen |= bit;
                    if (k < top) entries[k].Value = value;
                    else if (top - bottom < Map.ScanLimit)
                    {
                        if (top == entries.Length) entries = w.GrowEntries();
                        ref var e = ref entries[top];
                        e.Key = key;
                        e.Value = value;
                        w.entryTop = ++top;
                    }
                    else
                    {
                        large = new Map(entries.AsSpan(bottom, top - bottom), 2 * Map.ScanLimit);
                        w.Release(bottom, top);
                        top = bottom;
                        large.Set(key, value);
                    }
                }
                at = NextToken(text, at);
                char c = text[at];
                if (c == ',')
                {
                    at = NextToken(text, at + 1);
                    continue;
                }
                if (c == '}')
                {
                    i = at + 1;
                    depth--;
                    if (large != null) return large;
                    var map = new Map(w.entries.AsSpan(bottom, top - bottom));
                    w.Release(bottom, top);
                    return map;
                }
                i = at + 1;
                throw new FormatException("expected ',' or '}' at " + at);
            }
        }

        public List<object?> ReadArray()
        {
            Expect('[');
            return ArrayBody();
        }

        // The opening bracket is consumed. Elements gather on the scratch stack; the list gets one array
        // of the final size.
        List<object?> ArrayBody()
        {
            Enter();
            string text = s;
            int at = NextToken(text, i);
            if (text[at] == ']')
            {
                i = at + 1;
                depth--;
                return new List<object?>();
            }
            var w = work ??= new Scratch();
            int bottom = w.itemTop;
            int top = bottom;
            char c;
            while (true)
            {
                object? value = ValueAt(at, text[at]);
                var items = w.items;
                if (top == items.Length) items = w.GrowItems();
                items[top] = value;
                w.itemTop = ++top;
                at = NextToken(text, i);
                c = text[at];
                if (c != ',') break;
                at = NextToken(text, at + 1);
            }
            i = at + 1;
            if (c != ']') throw new FormatException("expected ',' or ']' at " + at);
            depth--;
            int n = top - bottom;
            var list = new List<object?>(n);
            CollectionsMarshal.SetCount(list, n);
            w.items.AsSpan(bottom, n).CopyTo(CollectionsMarshal.AsSpan(list));
            w.ReleaseItems(bottom, top);
            return list;
        }

        void Enter()
        {
            // The opening bracket was just consumed; its position is the one reported.
            if (++depth > MaxDepth) throw new FormatException("nesting deeper than " + MaxDepth + " at " + (i - 1));
        }

        // Object keys repeat across objects and texts ("productId", "rewards", ...); plain ones come from a
        // small shared table instead of a new string each time. The table is only a cache: a slot that
        // another thread overwrites merely misses, since every hit is compared in full. A plain key is one
        // without escapes, taken from the text as it stands.
        string ReadKey(out int hash, out bool plain)
        {
            int start = i + 1;
            int len = QuoteOrEscape(start) - start;
            if (len < 0 || len > 32 || s[start + len] != '"')
            {
                string key = ReadString();
                hash = KeyHash(key);
                plain = false;
                return key;
            }
            plain = true;
            var span = s.AsSpan(start, len);
            hash = KeyHash(span);
            ref string? slot = ref keyCache[((uint)hash * 0x9E3779B1u) >> (32 - KeyCacheBits)];
            string? hit = slot;
            i = start + len + 1;
            if (hit != null && span.SequenceEqual(hit)) return hit;
            return slot = new string(span);
        }

        // Where the next double quote or backslash is, or -1. Keys and values are mostly short: eight
        // characters at a time are tested in one step, and only a long run gets the library's wider search.
        int QuoteOrEscape(int from)
        {
            string text = s;
            int k = from;
            if (Vector128.IsHardwareAccelerated)
            {
                ref ushort chars = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(text.AsSpan()));
                var quote = Vector128.Create((ushort)'"');
                var escape = Vector128.Create((ushort)'\\');
                int stop = Math.Min(text.Length - 8, from + 56);
                for (; k <= stop; k += 8)
                {
                    var v = Vector128.LoadUnsafe(ref chars, (nuint)k);
                    var hit = Vector128.Equals(v, quote) | Vector128.Equals(v, escape);
                    if (hit != Vector128<ushort>.Zero) return k + BitOperations.TrailingZeroCount(hit.ExtractMostSignificantBits());
                }
                if (k + 8 <= text.Length)
                {
                    int found = text.AsSpan(k).IndexOfAny('"', '\\');
                    return found < 0 ? -1 : k + found;
                }
            }
            for (; (uint)k < (uint)text.Length; k++)
            {
                char c = text[k];
                // Letters past the backslash, most of the text, take a single test.
                if (c <= '\\' && (c == '"' || c == '\\')) return k;
            }
            return -1;
        }

        public string ReadString()
        {
            Expect('"');
            return StringBody();
        }

        // The opening quote is consumed. A string without escapes is one substring; one with escapes is
        // decoded into the scratch buffer and copied out once.
        string StringBody()
        {
            int end = QuoteOrEscape(i);
            if (end < 0) throw new FormatException("unterminated string");
            if (s[end] == '"')
            {
                string plain = end == i ? "" : s.Substring(i, end - i);
                i = end + 1;
                return plain;
            }
            return EscapedString(end);
        }

        string EscapedString(int escape)
        {
            string text = s;
            var w = work ??= new Scratch();
            char[] buf = w.chars;
            int n = 0;
            int run = escape - i;
            while (true)
            {
                if (buf.Length - n < run + 1) buf = w.GrowChars(n + run + 1);
                text.AsSpan(i, run).CopyTo(buf.AsSpan(n));
                n += run;
                i += run;
                char c = text[i++];
                if (c == '"') return new string(buf, 0, n);
                if (i >= text.Length) Throw("bad escape");
                char e = text[i++];
                char decoded;
                switch (e)
                {
                    case '"': case '/': case '\\': decoded = e; break;
                    case 'b': decoded = '\b'; break;
                    case 'f': decoded = '\f'; break;
                    case 'n': decoded = '\n'; break;
                    case 'r': decoded = '\r'; break;
                    case 't': decoded = '\t'; break;
                    case 'u':
                        if (text.Length - i < 4) Throw("bad unicode escape");
                        decoded = ReadHex4();
                        break;
                    default:
                        throw new FormatException("bad escape \\" + e);
                }
                buf[n++] = decoded;
                // Runs between escapes are short: the same scan as for a plain string.
                int next = QuoteOrEscape(i);
                if (next < 0) Throw("unterminated string");
                run = next - i;
            }
        }

        char ReadHex4()
        {
            int v = 0;
            for (int k = 0; k < 4; k++)
            {
                int d = HexValue(s[i + k]);
                if (d < 0) throw new FormatException("bad unicode escape \\u" + s.Substring(i, 4) + " at " + (i - 2));
                v = v * 16 + d;
            }
            i += 4;
            return (char)v;
        }

        static int HexValue(char c) => c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };

        public object ReadNumber()
        {
            // Counts ("2000"), ids and prices ("4.99") in plain ASCII digits are read in the same pass that
            // finds the end of the token; anything else takes the general path below.
            string text = s;
            int start = i;
            int k = start;
            bool neg = (uint)k < (uint)text.Length && text[k] == '-';
            if (neg) k++;
            long m = 0;
            int whole = k;
            while ((uint)k < (uint)text.Length && (uint)(text[k] - '0') <= 9) m = m * 10 + (text[k++] - '0');
            int digits = k - whole;
            if ((uint)k < (uint)text.Length && text[k] == '.' && digits <= 15)
            {
                int point = ++k;
                while ((uint)k < (uint)text.Length && (uint)(text[k] - '0') <= 9) m = m * 10 + (text[k++] - '0');
                int fraction = k - point;
                // With at most 15 digits the digits and the power of ten are both exact doubles, so one
                // division is correctly rounded and gives the same double as the library parser.
                if (digits + fraction is > 0 and <= 15 && !ContinuesNumber(text, k))
                {
                    i = k;
                    double v = m / powersOf10[fraction];
                    return neg ? -v : v;
                }
            }
            else if (digits is > 0 and <= 18 && !ContinuesNumber(text, k))
            {
                i = k;
                return Box(neg ? -m : m);
            }
            return GeneralNumber(start);
        }

        // Whether the character at k would still belong to a number token.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static bool ContinuesNumber(string text, int k)
        {
            if ((uint)k >= (uint)text.Length) return false;
            char c = text[k];
            if (c < 0x80) return c is '.' or 'e' or 'E' or '+' or '-' or (>= '0' and <= '9');
            return char.IsDigit(c);
        }

        object GeneralNumber(int start)
        {
            i = start;
            if (i < s.Length && s[i] == '-') i++;
            bool integral = true;
            while (i < s.Length)
            {
                char c = s[i];
                if (char.IsDigit(c) || c == '+' || c == '-') i++;
                else if (c == '.' || c == 'e' || c == 'E')
                {
                    integral = false;
                    i++;
                }
                else break;
            }
            var token = s.AsSpan(start, i - start);
            if (integral && long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) return Box(l);
            if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
            throw new FormatException("bad number " + token.ToString());
        }

        static readonly double[] powersOf10 =
            [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];
    }
}
