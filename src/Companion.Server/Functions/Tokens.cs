using System.Security.Cryptography;
using System.Text;

namespace Companion.Server.Functions;

/// <summary>Secrets handed to a client (session and reset tokens): random, and kept only as hashes.</summary>
internal static class Tokens
{
    public static string New() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).Replace('+', '-').Replace('/', '_').TrimEnd('=');

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
