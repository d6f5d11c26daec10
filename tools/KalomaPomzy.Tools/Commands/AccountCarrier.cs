namespace KalomaPomzy.Tools;

/// <summary>How the trial carries the signed-in account from one machine's data folder to another's.</summary>
public static class AccountCarrier
{
    /// <summary>Null when the account now lives on <paramref name="to"/> too, else what went wrong.</summary>
    public static string? Carry(string from, string to, TextWriter output)
    {
        // The platform side keeps the guest's token in its own folder; a copy signs the other machine in to the same account.
        string source = Path.Combine(from, "pelorisdk", "account.json");
        if (!File.Exists(source)) return "machine A has no stored account";
        Directory.CreateDirectory(Path.Combine(to, "pelorisdk"));
        File.Copy(source, Path.Combine(to, "pelorisdk", "account.json"), overwrite: true);
        output.WriteLine("cloudtrial: the account's stored token copied to machine B");
        return null;
    }
}
