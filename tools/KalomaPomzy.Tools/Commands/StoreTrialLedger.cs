using System.Globalization;
using System.Text;

namespace KalomaPomzy.Tools;

/// <summary>
/// What the store trial's children write down beside the game's own files, one line at a time (appended and
/// closed at once, so a killed child loses no written line): who was signed in, every grant the game wrote
/// to its save, and every verification the SDK delivered (for later replays).
/// </summary>
public sealed class StoreTrialLedger(string dir)
{
    public const string FileName = "storetrial_ledger.txt";
    public const string VerifiedFileName = "storetrial_verified.txt";

    public sealed record Grant(string Key, string Account, long? Coins);

    string PathOf(string name) => Path.Combine(dir, name);

    public void Session(string account) => Append(FileName, "session " + Encode(account));

    public void Granted(string storedKey, string account, long? coins) =>
        Append(FileName, "granted " + Encode(storedKey) + " " + Encode(account) + " "
            + (coins?.ToString(CultureInfo.InvariantCulture) ?? "?"));

    /// <summary>A log-out; <paramref name="hurried"/> when it came before the services had delivered what they owed.</summary>
    public void LogOut(string account, bool hurried) => Append(FileName, "logout " + Encode(account) + (hurried ? " hurried" : " settled"));

    public void Verified(string payloadJson) => Append(VerifiedFileName, Encode(payloadJson));

    /// <summary>The account of the last session written down, or empty.</summary>
    public string LastSession() => Read(FileName).Where(l => l.StartsWith("session ", StringComparison.Ordinal))
        .Select(l => Decode(l[8..])).LastOrDefault() ?? "";

    public List<Grant> Grants()
    {
        var list = new List<Grant>();
        foreach (string line in Read(FileName))
        {
            if (!line.StartsWith("granted ", StringComparison.Ordinal)) continue;
            string[] f = line.Split(' ');
            list.Add(new Grant(Decode(f[1]), Decode(f[2]), f[3] == "?" ? null : long.Parse(f[3], CultureInfo.InvariantCulture)));
        }
        return list;
    }

    public List<string> VerifiedPayloads() => Read(VerifiedFileName).Select(Decode).ToList();

    IEnumerable<string> Read(string name)
    {
        string path = PathOf(name);
        if (!File.Exists(path)) return [];
        // A line cut short by a kill is no line.
        return File.ReadAllText(path).Split('\n').SkipLast(1);
    }

    void Append(string name, string line) => File.AppendAllText(PathOf(name), line + "\n");

    // Keys and payloads may hold anything (spaces, line breaks, lone surrogates): plain printable ASCII is
    // written after "=", anything else as "x" and the hex of its UTF-16 units.
    static string Encode(string text)
    {
        if (text.All(c => c > ' ' && c < '\u007f')) return "=" + text;
        var sb = new StringBuilder(text.Length * 4 + 1).Append('x');
        foreach (char c in text) sb.Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    static string Decode(string text)
    {
        if (text.StartsWith('=')) return text[1..];
        var sb = new StringBuilder((text.Length - 1) / 4);
        for (int i = 1; i + 4 <= text.Length; i += 4)
            sb.Append((char)int.Parse(text.AsSpan(i, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
