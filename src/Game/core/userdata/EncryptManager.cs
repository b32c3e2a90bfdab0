using System.Security.Cryptography;
using System.Text;

namespace QuillBaseCore;

/// <summary>
/// The save-text cipher: AES-256 in ECB mode with PKCS7 padding, Base64 text, UTF-8 content. The key is the
/// setting in the environment variable <see cref="KeyVariable"/> (32 ASCII characters); without a valid
/// key the one-argument forms fail, so an enciphered save simply does not decipher.
/// </summary>
public static class EncryptManager
{
    /// <summary>Environment variable holding the cipher key text.</summary>
    public const string KeyVariable = "CANDYWORKS_SAVE_KEY";

    /// <summary>The configured key, or null when it is unset or not 32 ASCII characters. Read on every use.</summary>
    private static string? key
    {
        get
        {
            var k = Environment.GetEnvironmentVariable(KeyVariable);
            return k is { Length: 32 } && Ascii.IsValid(k) ? k : null;
        }
    }

    /// <exception cref="InvalidOperationException">No valid key is configured.</exception>
    public static string Encrypt(string content) => Encrypt(content, key ?? throw NoKey());

    /// <summary>Enciphers the UTF-8 bytes of <paramref name="content"/> under the UTF-8 bytes of <paramref name="k"/>; Base64 result.</summary>
    /// <exception cref="CryptographicException">The key is not 16, 24 or 32 bytes.</exception>
    public static string Encrypt(string content, string k)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(k);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(content), PaddingMode.PKCS7));
    }

    /// <exception cref="InvalidOperationException">No valid key is configured.</exception>
    public static string Decipher(string content) => Decipher(content, key ?? throw NoKey());

    /// <summary>Deciphers Base64 text made by <see cref="Encrypt(string, string)"/>.</summary>
    /// <exception cref="FormatException">Not Base64.</exception>
    /// <exception cref="CryptographicException">Wrong key or damaged cipher text.</exception>
    public static string Decipher(string content, string k)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(k);
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(content), PaddingMode.PKCS7));
    }

    private static InvalidOperationException NoKey() =>
        new($"No save key is configured ({KeyVariable} must hold 32 ASCII characters).");
}
