using System.Security.Cryptography;
using System.Text;

namespace PeloriServices.Server;

/// <summary>
/// The operator key, held only as its hash and compared in constant time. With no key configured the
/// operator endpoints refuse every call: there is no built-in key.
/// </summary>
public sealed class OperatorKey
{
    public const string EnvironmentVariable = "PELORI_OPERATOR_KEY";
    private readonly byte[]? hash;

    public OperatorKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return;
        hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
    }

    public bool Configured => hash != null;

    public bool Matches(string? given)
    {
        if (hash == null || string.IsNullOrEmpty(given))
            return false;
        // Hashing first gives both sides the same length, so the comparison time says nothing about the key.
        return CryptographicOperations.FixedTimeEquals(hash, SHA256.HashData(Encoding.UTF8.GetBytes(given)));
    }

    /// <summary>The key from a file (first line, trimmed) or else from the environment variable.</summary>
    public static OperatorKey FromSettings(string? keyFile)
    {
        if (!string.IsNullOrEmpty(keyFile))
        {
            string text = File.ReadAllText(keyFile);
            string line = text.Split('\n', 2)[0].Trim();
            if (line.Length == 0)
                throw new ArgumentException("the operator key file is empty");
            return new OperatorKey(line);
        }
        return new OperatorKey(Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim());
    }
}
