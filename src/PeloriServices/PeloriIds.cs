using System.Security.Cryptography;
using System.Text;

namespace PeloriServices;

/// <summary>Random identifiers and tokens, and the hash under which a token is kept.</summary>
internal static class PeloriIds
{
    /// <summary>128 random bits as 32 lower-case hexadecimal digits.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// 32 lower-case hexadecimal digits: the time in milliseconds, then 80 random bits. Keys made in order are
    /// added at the end of their index, so a commit of many writes touches a few pages rather than one each.
    /// </summary>
    public static string NewOrderedId()
    {
        Span<byte> bytes = stackalloc byte[16];
        System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(bytes, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() << 16);
        RandomNumberGenerator.Fill(bytes[6..]);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>256 random bits as 64 lower-case hexadecimal digits.</summary>
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>Put in place of a revoked token's hash: one byte longer than any hash, so no token matches it.</summary>
    public static byte[] DeadTokenHash() => RandomNumberGenerator.GetBytes(33);
}
