namespace KalomaPomzy.Meta;

public static partial class MiniJson
{
    /// <summary>
    /// Working space of a parse: open objects and arrays gather their members here as a stack, so each
    /// finished one is allocated once at its final size. <see cref="Parse"/> keeps one per thread.
    /// </summary>
    internal sealed class Scratch
    {
        // Past this a parse of a huge text returns its space to the collector instead of keeping it.
        const int KeepLimit = 4096;

        public Map.Entry[] entries = new Map.Entry[32];
        public int entryTop;
        public object?[] items = new object?[32];
        public int itemTop;
        public char[] chars = new char[128];

        public struct Guess
        {
            public string? Key;
            public int Hash;
        }

        // The last plain key read at each place (the first 16) of an object at each depth (the first 8,
        // repeating below): slot ((depth & 7) << 4) | place.
        readonly Guess[] guesses = new Guess[8 * 16];

        public ref Guess KeyGuess(int slot) => ref guesses[slot];

        [ThreadStatic] static Scratch? cached;

        // A parse never runs inside another on the same thread (nothing calls out), so the thread's space
        // stays in place while in use; only an oversized one is let go.
        public static Scratch Rent() => cached ??= new Scratch();

        /// <summary>Clears the space after a parse, failed or not.</summary>
        public static void Return(Scratch w)
        {
            w.Clear();
            if (w.entries.Length > KeepLimit || w.items.Length > KeepLimit || w.chars.Length > KeepLimit * 16) cached = null;
        }

        public Map.Entry[] GrowEntries()
        {
            Array.Resize(ref entries, entries.Length * 2);
            return entries;
        }

        public object?[] GrowItems()
        {
            Array.Resize(ref items, items.Length * 2);
            return items;
        }

        public char[] GrowChars(int atLeast)
        {
            Array.Resize(ref chars, Math.Max(atLeast, chars.Length * 2));
            return chars;
        }

        // Members handed to a finished map or list are left in place and cleared once, after the parse,
        // so the space holds no tree alive between parses.
        int entryHigh, itemHigh;

        public void Release(int bottom, int top)
        {
            if (top > entryHigh) entryHigh = top;
            entryTop = bottom;
        }

        public void ReleaseItems(int bottom, int top)
        {
            if (top > itemHigh) itemHigh = top;
            itemTop = bottom;
        }

        void Clear()
        {
            Array.Clear(entries, 0, Math.Max(entryHigh, entryTop));
            Array.Clear(items, 0, Math.Max(itemHigh, itemTop));
            entryTop = entryHigh = itemTop = itemHigh = 0;
        }
    }
}
