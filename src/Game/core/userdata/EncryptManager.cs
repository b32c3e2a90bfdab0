using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace QuillBaseCore;

/// <summary>
/// The save-text cipher: AES-256 in ECB mode with PKCS7 padding, Base64 text, UTF-8 content. The key is a
/// setting of 32 ASCII characters: the environment variable <see cref="KeyVariable"/> when it is set, else
/// the build setting <c>CandyWorksSaveKey</c> baked into this assembly (<c>dotnet build -p:CandyWorksSaveKey=...</c>).
/// Without a valid key the one-argument forms fail, so an enciphered save simply does not decipher.
/// </summary>
public static class EncryptManager
{
    /// <summary>Environment variable holding the cipher key text; it overrides the build setting.</summary>
    public const string KeyVariable = "CANDYWORKS_SAVE_KEY";

    /// <summary>Name of the build setting (MSBuild property and assembly metadata) holding the key text.</summary>
    public const string BuildSetting = "CandyWorksSaveKey";

    private static readonly string? BuiltKey = typeof(EncryptManager).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == BuildSetting)?.Value;

    /// <summary>The configured key, or null when there is none or it is not 32 ASCII characters. Read on every use.</summary>
    private static string? key => ChooseKey(Environment.GetEnvironmentVariable(KeyVariable), BuiltKey, out _);

    /// <summary>Whether a valid key is configured.</summary>
    public static bool HasKey => key is not null;

    /// <summary>Where the key comes from, or why there is none, in words for a message.</summary>
    public static string KeyDescription
    {
        get
        {
            ChooseKey(Environment.GetEnvironmentVariable(KeyVariable), BuiltKey, out var description);
            return description;
        }
    }

    /// <summary>
    /// The key from the environment's text (which wins when set) or the build's; null when the chosen
    /// one is not 32 ASCII characters or there is none. <paramref name="description"/> says which.
    /// </summary>
    internal static string? ChooseKey(string? environment, string? built, out string description)
    {
        if (!string.IsNullOrEmpty(environment))
        {
            var valid = IsValidKey(environment);
            description = valid ? $"the key from {KeyVariable}" : $"{KeyVariable} is set but is not 32 ASCII characters";
            return valid ? environment : null;
        }

        if (!string.IsNullOrEmpty(built))
        {
            var valid = IsValidKey(built);
            description = valid ? "the key built into the game" : "the key built into the game is not 32 ASCII characters";
            return valid ? built : null;
        }

        description = $"no save key is configured ({KeyVariable} is not set and the game was built without {BuildSetting})";
        return null;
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

    /// <summary>Deciphers cipher bytes (already out of Base64) with the configured key.</summary>
    /// <exception cref="InvalidOperationException">No valid key is configured.</exception>
    /// <exception cref="CryptographicException">Wrong key or damaged cipher text.</exception>
    internal static byte[] DecipherBytes(ReadOnlySpan<byte> cipher)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key ?? throw NoKey());
        return aes.DecryptEcb(cipher, PaddingMode.PKCS7);
    }

    private static bool IsValidKey(string k) => k.Length == 32 && Ascii.IsValid(k);

    private static InvalidOperationException NoKey() => new($"No save key is configured: {KeyDescription}.");
}
