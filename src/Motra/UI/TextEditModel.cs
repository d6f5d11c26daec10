using System.Text;

namespace Motra.UI;

/// <summary>The text and caret of a one-line input: typed text, deletion, caret moves, a character limit.</summary>
public sealed class TextEditModel
{
    string text = "";
    int caret;

    public string Text
    {
        get => text;
        set
        {
            text = Limit(OneLine(value ?? ""));
            caret = Math.Clamp(caret, 0, text.Length);
        }
    }

    /// <summary>At most this many characters (0 = no limit).</summary>
    public int CharacterLimit
    {
        get;
        set { field = Math.Max(0, value); Text = text; }
    }

    /// <summary>Caret index between characters, 0..Text.Length.</summary>
    public int Caret
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>Inserts typed characters at the caret, dropping line breaks and control characters and whatever passes the limit.</summary>
    /// <returns>Whether the text changed.</returns>
    public bool Insert(string typed)
    {
        string add = OneLine(typed ?? "");
        if (CharacterLimit > 0) add = Cut(add, CharacterLimit - text.Length);
        if (add.Length == 0) return false;
        text = text.Insert(caret, add);
        caret += add.Length;
        return true;
    }

    public bool Backspace()
    {
        if (caret == 0) return false;
        int n = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
        text = text.Remove(caret - n, n);
        caret -= n;
        return true;
    }

    public bool Delete()
    {
        if (caret >= text.Length) return false;
        int n = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
        text = text.Remove(caret, n);
        return true;
    }

    public void Left() => Caret = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? caret - 2 : caret - 1;
    public void Right() => Caret = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? caret + 2 : caret + 1;
    public void Home() => caret = 0;
    public void End() => caret = text.Length;

    string Limit(string s) => CharacterLimit > 0 ? Cut(s, CharacterLimit) : s;

    // Never splits a surrogate pair at the limit.
    static string Cut(string s, int max)
    {
        if (max <= 0) return "";
        if (s.Length <= max) return s;
        int n = max;
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    static string OneLine(string s)
    {
        bool clean = true;
        foreach (char ch in s)
            if (char.IsControl(ch)) { clean = false; break; }
        if (clean) return s;
        var sb = new StringBuilder(s.Length);
        foreach (char ch in s)
            if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString();
    }
}
