using System.Text.Json;
using Motra.Platform;

namespace PeloriDesktop;

/// <summary>
/// The computer a cloud copy was written on: its name (the machine name, short and cleaned, for people) and a
/// random id kept in the platform side's folder (for telling two computers of the same name apart).
/// </summary>
internal sealed record Computer(string Name, string Id)
{
    public const string IdFile = "computer.json";
    public const int MaxNameLength = 15;

    /// <summary>This computer: <paramref name="name"/> (the configuration's, else the machine's) and its stored id, made once.</summary>
    public static Computer Here(AccountStore store, string? name)
    {
        string path = Path.Combine(store.Folder, IdFile);
        string? id = null;
        try
        {
            if (File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("id", out var v)
                    && v.ValueKind == JsonValueKind.String && IsId(v.GetString()))
                    id = v.GetString();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("[PeloriDesktop] this computer's id is unreadable, a new one is made: " + e.GetType().Name);
        }
        if (id == null)
        {
            id = Guid.NewGuid().ToString("N");
            try
            {
                AccountStore.WriteAtomic(path, Payload.Of(("id", id)), secret: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only the copies of this run carry it; the name still says where they come from.
                Log.Warning("[PeloriDesktop] this computer's id could not be stored: " + e.Message);
            }
        }
        return new Computer(Clean(name is { Length: > 0 } ? name : Environment.MachineName), id);
    }

    /// <summary>A name fit to show: up to the first dot, no control characters, quotes, backslashes or braces, at most 15 characters.</summary>
    public static string Clean(string? name)
    {
        string s = name ?? "";
        int dot = s.IndexOf('.');
        if (dot > 0) s = s[..dot];
        s = new string(s.Where(c => !char.IsControl(c) && !char.IsSurrogate(c) && c is not ('"' or '\\' or '{' or '}')).ToArray()).Trim();
        return s.Length > MaxNameLength ? s[..MaxNameLength].TrimEnd() : s;
    }

    static bool IsId(string? s) => s is { Length: 32 } && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>How a copy written on <paramref name="by"/> is named where <paramref name="here"/> shows it; empty when unknown.</summary>
    public static string Label(Computer? by, Computer here)
    {
        if (by == null || by.Name.Length == 0) return "";
        if (by.Id == here.Id) return "this computer";
        // Two computers of one name: the id's first digits tell them apart.
        return by.Name == here.Name ? by.Name + " #" + by.Id[..4] : by.Name;
    }

    /// <summary>The words after "saved ..." on the conflict screen: " on NAME", or nothing for a copy that does not say.</summary>
    public static string On(string? label) => label is { Length: > 0 } ? " on " + label : "";
}
