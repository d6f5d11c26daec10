using System.Globalization;
using System.Text;

namespace KalomaPomzy.Meta;

public static partial class MiniJson
{
    /// <summary>One parse: <see cref="s"/> is the whole text, <see cref="i"/> the current position.</summary>
    public sealed class Parser
    {
        public readonly string s;
        public int i;
        int depth;
        StringBuilder? scratch;

        const int KeyCacheBits = 9;
        static readonly string?[] keyCache = new string?[1 << KeyCacheBits];

        public Parser(string s)
        {
            ArgumentNullException.ThrowIfNull(s);
            this.s = s;
        }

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

        public object? ReadValue()
        {
            char c = Peek();
            switch (c)
            {
                case '"': return ReadString();
                case '[': return ReadArray();
                case '{': return ReadObject();
                case 't': ReadLiteral("true"); return boxedTrue;
                case 'f': ReadLiteral("false"); return boxedFalse;
                case 'n': ReadLiteral("null"); return null;
            }
            if (c == '-' || char.IsDigit(c)) return ReadNumber();
            throw new FormatException("unexpected '" + c + "' at " + i);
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
            Enter();
            var map = new Map();
            if (Peek() == '}')
            {
                i++;
                depth--;
                return map;
            }
            while (Peek() == '"')
            {
                string key = ReadKey(out int hash);
                Expect(':');
                object? value = ReadValue();
                map.Set(key, hash, value);
                char c = Peek();
                int p = i++;
                if (c == ',') continue;
                if (c == '}')
                {
                    depth--;
                    return map;
                }
                throw new FormatException("expected ',' or '}' at " + p);
            }
            throw new FormatException("expected key at " + i);
        }

        public List<object?> ReadArray()
        {
            Expect('[');
            Enter();
            var list = new List<object?>();
            if (Peek() == ']')
            {
                i++;
                depth--;
                return list;
            }
            char c;
            int p;
            do
            {
                list.Add(ReadValue());
                c = Peek();
                p = i++;
            } while (c == ',');
            if (c != ']') throw new FormatException("expected ',' or ']' at " + p);
            depth--;
            return list;
        }

        void Enter()
        {
            // The opening bracket was just consumed; its position is the one reported.
            if (++depth > MaxDepth) throw new FormatException("nesting deeper than " + MaxDepth + " at " + (i - 1));
        }

        // Object keys repeat across objects and texts ("productId", "rewards", ...); plain ones come from a
        // small shared table instead of a new string each time. The table is only a cache: a slot that
        // another thread overwrites merely misses, since every hit is compared in full.
        string ReadKey(out int hash)
        {
            int start = i + 1;
            int len = QuoteOrEscape(start) - start;
            if (len < 0 || len > 32 || s[start + len] != '"')
            {
                string key = ReadString();
                hash = KeyHash(key);
                return key;
            }
            var span = s.AsSpan(start, len);
            hash = KeyHash(span);
            ref string? slot = ref keyCache[((uint)hash * 0x9E3779B1u) >> (32 - KeyCacheBits)];
            string? hit = slot;
            i = start + len + 1;
            if (hit != null && span.SequenceEqual(hit)) return hit;
            return slot = new string(span);
        }

        // Where the next double quote or backslash is, or -1. Keys and values are mostly short, where a
        // plain loop beats the setup of a vector search; longer runs still get one.
        int QuoteOrEscape(int from)
        {
            string text = s;
            int stop = Math.Min(text.Length, from + 24);
            for (int k = from; k < stop; k++)
            {
                char c = text[k];
                if (c == '"' || c == '\\') return k;
            }
            if (stop == text.Length) return -1;
            int found = text.AsSpan(stop).IndexOfAny('"', '\\');
            return found < 0 ? -1 : stop + found;
        }

        public string ReadString()
        {
            Expect('"');
            // Fast path: no escape before the closing quote.
            int end = QuoteOrEscape(i);
            if (end < 0) throw new FormatException("unterminated string");
            int rest = end - i;
            if (s[i + rest] == '"')
            {
                string plain = s.Substring(i, rest);
                i += rest + 1;
                return plain;
            }
            var sb = scratch ??= new StringBuilder();
            sb.Clear();
            while (true)
            {
                if (i >= s.Length) throw new FormatException("unterminated string");
                int run = s.AsSpan(i).IndexOfAny('"', '\\');
                if (run < 0) throw new FormatException("unterminated string");
                sb.Append(s, i, run);
                i += run;
                char c = s[i++];
                if (c == '"') return sb.ToString();
                if (i >= s.Length) throw new FormatException("bad escape");
                char e = s[i++];
                switch (e)
                {
                    case '"': case '/': case '\\': sb.Append(e); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (s.Length - i < 4) throw new FormatException("bad unicode escape");
                        sb.Append(ReadHex4());
                        break;
                    default:
                        throw new FormatException("bad escape \\" + e);
                }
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
            int start = i;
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
            if (integral && TryInt64(token, out long l)) return Box(l);
            if (TryPlainDecimal(token, out double plain)) return plain;
            if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
            throw new FormatException("bad number " + token.ToString());
        }

        static readonly double[] powersOf10 =
            [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22];

        // Prices and ratios ("4.99", "-0.25"): digits, one point, no exponent. With at most 15 digits the
        // digits and the power of ten are both exact doubles, so one division is correctly rounded and
        // gives the same double as the full parser, much faster.
        static bool TryPlainDecimal(ReadOnlySpan<char> t, out double value)
        {
            value = 0;
            bool neg = t.Length > 0 && t[0] == '-';
            int k = neg ? 1 : 0;
            long m = 0;
            int digits = 0, point = -1;
            for (; k < t.Length; k++)
            {
                char c = t[k];
                if (c == '.')
                {
                    if (point >= 0) return false;
                    point = digits;
                    continue;
                }
                int d = c - '0';
                if ((uint)d > 9 || ++digits > 15) return false;
                m = m * 10 + d;
            }
            if (point < 0 || digits == 0) return false;
            double v = m / powersOf10[digits - point];
            value = neg ? -v : v;
            return true;
        }

        // Plain ASCII digits are by far the common case; everything else goes to the library parser.
        static bool TryInt64(ReadOnlySpan<char> t, out long value)
        {
            bool neg = t.Length > 0 && t[0] == '-';
            int k = neg ? 1 : 0;
            int digits = t.Length - k;
            if (digits > 0 && digits <= 18)
            {
                long v = 0;
                for (; k < t.Length; k++)
                {
                    int d = t[k] - '0';
                    if ((uint)d > 9) goto slow;
                    v = v * 10 + d;
                }
                value = neg ? -v : v;
                return true;
            }
        slow:
            return long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
        }
    }
}
