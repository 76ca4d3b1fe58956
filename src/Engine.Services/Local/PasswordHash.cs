using System.Security.Cryptography;
using System.Text;

namespace Engine.Services.Local;

/// <summary>Salted slow password hashes (PBKDF2-HMAC-SHA256), compared in constant time. Passwords are never stored.</summary>
internal static class PasswordHash
{
    private const int SaltSize = 16;
    private const int HashSize = 32;

    public static (byte[] Salt, byte[] Hash) Create(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltSize);
        return (salt, Derive(password, salt, iterations));
    }

    public static bool Verify(string password, byte[] salt, int iterations, byte[] expected) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), expected);

    /// <summary>Spends the time a real check takes, so an unknown user name answers no faster than a wrong password.</summary>
    public static void Waste(string password, int iterations) => Derive(password, new byte[SaltSize], iterations);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashSize);
}
