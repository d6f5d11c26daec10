using System.Security.Cryptography;
using System.Text;

namespace PeloriServices;

/// <summary>
/// The form of a transfer code: ten symbols of an alphabet without look-alikes (no I, L, O, 0 or 1), shown as
/// two groups of five. The first four symbols name the code; the other six are its secret, kept only as a hash.
/// </summary>
public static class PeloriTransferCodes
{
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int IdLength = 4;
    public const int SecretLength = 6;
    public const int Length = IdLength + SecretLength;
    public const long LifetimeMs = 10 * 60 * 1000;
    public const int MaxAttempts = 5;

    /// <summary>A fresh random code: its id, its secret and the text the player reads ("ABCDE-FGHJK").</summary>
    internal static (string Id, string Secret, string Shown) New()
    {
        var sb = new StringBuilder(Length);
        for (int i = 0; i < Length; i++) sb.Append(Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)]);
        string all = sb.ToString();
        return (all[..IdLength], all[IdLength..], all[..5] + "-" + all[5..]);
    }

    /// <summary>What a player typed, read leniently (case, spaces and dashes do not matter); null when it cannot be a code.</summary>
    internal static (string Id, string Secret)? Parse(string? typed)
    {
        if (typed == null || typed.Length > PeloriLimits.TransferCode) return null;
        var sb = new StringBuilder(Length);
        foreach (char ch in typed)
        {
            if (ch is ' ' or '-') continue;
            char c = char.ToUpperInvariant(ch);
            if (Alphabet.IndexOf(c) < 0) return null;
            sb.Append(c);
        }
        if (sb.Length != Length) return null;
        string all = sb.ToString();
        return (all[..IdLength], all[IdLength..]);
    }

    internal static byte[] HashSecret(string id, string secret) => SHA256.HashData(Encoding.UTF8.GetBytes("transfer:" + id + ":" + secret));
}
