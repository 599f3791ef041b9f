using System.Security.Cryptography;
using System.Text;

namespace Dugout.Platform.Accounts;

/// <summary>
/// How every account store of ours (the embedded one and the server's) makes and keeps secrets:
/// salted PBKDF2-SHA256 password hashes, random path-safe user ids, random URL-safe tokens of which
/// only the SHA-256 hash is stored.
/// </summary>
public static class AccountSecrets
{
    public const int SaltBytes = 16;
    const int HashBytes = 32;
    const int TokenBytes = 32;
    const int UserIdLength = 28;
    const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(SaltBytes);

    public static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    public static string NewUserId() => RandomNumberGenerator.GetString(IdAlphabet, UserIdLength);

    public static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(TokenBytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] TokenHash(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));
}
