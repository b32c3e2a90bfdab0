using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace QuillBaseCore;

/// <summary>Why a save text gave no record.</summary>
public enum SaveTextProblem
{
    /// <summary>The text is a record.</summary>
    None,

    /// <summary>The text is neither a record nor an enciphered one: empty, truncated, garbage, another shape.</summary>
    Damaged,

    /// <summary>The text is enciphered and this run cannot decipher it (no key, or another key): it may read with the right key.</summary>
    Locked,

    /// <summary>The text is a record, but behind its backup in a way no play can cause.</summary>
    Behind,
}

/// <summary>What a save text says about the progress that play can only add to: the level and the knives owned.</summary>
public sealed record SaveProgress(int Level, IReadOnlyList<int> Skins);

/// <summary>The outcome of reading a save text.</summary>
public readonly record struct SaveTextRead(UserInfoModel? Record, SaveTextProblem Problem, string Reason);

/// <summary>
/// Turns the text of a save file into a player record. The text is either the record's JSON or the same
/// JSON enciphered by <see cref="EncryptManager"/>; a text that is neither gives no record and a reason.
/// Never throws for any text.
/// </summary>
public static class SaveText
{
    /// <summary>Longest reason quoted from the JSON reader.</summary>
    private const int ReasonLimit = 200;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A save text as a string (tests, tools): the same as reading its UTF-8 bytes.</summary>
    public static SaveTextRead Read(string raw)
    {
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(raw);
        }
        catch (EncoderFallbackException)
        {
            // Half of a character pair: text decoded from a file never has one, but a reader must not throw on it.
            return new SaveTextRead(null, SaveTextProblem.Damaged, "it is not valid text");
        }

        return Read(bytes);
    }

    /// <summary>
    /// A save file's bytes as a record. Read as bytes, not as a string: an enciphered save of tens of
    /// megabytes would otherwise be held as text twice over (the cipher text and the deciphered text).
    /// </summary>
    public static SaveTextRead Read(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }

        var text = utf8.Trim(Whitespace);
        if (Enciphered(text) is { } cipher)
        {
            if (!EncryptManager.HasKey)
            {
                return new SaveTextRead(null, SaveTextProblem.Locked, $"it is enciphered and {EncryptManager.KeyDescription}");
            }

            byte[] deciphered;
            try
            {
                deciphered = EncryptManager.DecipherBytes(cipher.Span);
            }
            catch (CryptographicException)
            {
                return new SaveTextRead(null, SaveTextProblem.Locked, $"it is enciphered and does not decipher with {EncryptManager.KeyDescription}");
            }

            if (deciphered.Length == 0)
            {
                return new SaveTextRead(null, SaveTextProblem.Damaged, "it is enciphered but holds an empty text");
            }

            var inner = Parse(deciphered);
            return inner.Record is not null
                ? inner
                : new SaveTextRead(null, SaveTextProblem.Locked, $"it is enciphered and does not decipher to a record with {EncryptManager.KeyDescription} ({inner.Reason})");
        }

        if (LooksCutEnciphered(text))
        {
            // No key can make a record of it: the cipher text ends inside a block.
            return new SaveTextRead(null, SaveTextProblem.Damaged, string.Create(CultureInfo.InvariantCulture,
                $"it looks enciphered but is cut short ({text.Length} characters of Base64 are not a whole number of cipher blocks)"));
        }

        return Parse(utf8);
    }

    private static ReadOnlySpan<byte> Whitespace => " \t\r\n"u8;

    /// <summary>A record's JSON text as a record; null with the reason when it is not one.</summary>
    private static SaveTextRead Parse(ReadOnlySpan<byte> text)
    {
        if (text.Trim(Whitespace).IsEmpty)
        {
            return new SaveTextRead(null, SaveTextProblem.Damaged, "it is empty");
        }

        try
        {
            var record = JsonSerializer.Deserialize(text, UserRecordJson.Record.UserInfoModel);
            if (record is null)
            {
                return new SaveTextRead(null, SaveTextProblem.Damaged, "it holds null, not a record");
            }

            Normalise(record);
            return new SaveTextRead(record, SaveTextProblem.None, string.Empty);
        }
        catch (JsonException e)
        {
            var reason = e.Message.Length > ReasonLimit ? e.Message[..ReasonLimit] + "…" : e.Message;
            return new SaveTextRead(null, SaveTextProblem.Damaged, "it is not a record: " + reason);
        }
        catch (ArgumentException)
        {
            return new SaveTextRead(null, SaveTextProblem.Damaged, "it is not valid text");
        }
    }

    /// <summary>
    /// The cipher bytes of standard Base64 of a whole number of cipher blocks (what
    /// <see cref="EncryptManager.Encrypt(string)"/> makes); null for anything else.
    /// </summary>
    private static ReadOnlyMemory<byte>? Enciphered(ReadOnlySpan<byte> text)
    {
        // A record's JSON starts with '{', which is not in the Base64 alphabet: no need to decode a large plain save.
        if (text.IsEmpty || text[0] == (byte)'{' || text.Length % 4 != 0)
        {
            return null;
        }

        var buffer = new byte[Base64.GetMaxDecodedFromUtf8Length(text.Length)];
        if (Base64.DecodeFromUtf8(text, buffer, out var consumed, out var written) != OperationStatus.Done
            || consumed != text.Length || written == 0 || written % 16 != 0)
        {
            return null;
        }

        return new ReadOnlyMemory<byte>(buffer, 0, written);
    }

    /// <summary>Only Base64 characters (at least one block's worth) but not whole cipher blocks: an enciphered save cut short.</summary>
    private static bool LooksCutEnciphered(ReadOnlySpan<byte> text)
    {
        if (text.Length < 16)
        {
            return false;
        }

        var padding = 0;
        foreach (var c in text)
        {
            if (c == (byte)'=')
            {
                padding++;
            }
            else if (padding > 0 || !(char.IsAsciiLetterOrDigit((char)c) || c is (byte)'+' or (byte)'/'))
            {
                return false;
            }
        }

        return padding <= 2;
    }

    /// <summary>
    /// The level and the knives of a plain record's JSON, read without building the record (a backup can be
    /// large); null when the text is not a JSON object. Missing keys give the defaults.
    /// </summary>
    public static SaveProgress? ReadProgress(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }

        var level = 1;
        List<int> skins = [1];
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isLevel = reader.ValueTextEquals("leveleId"u8);
                var isSkins = reader.ValueTextEquals("unlockSkinList"u8);
                reader.Read();
                if (isLevel && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var l))
                {
                    level = Math.Max(l, 1);
                }
                else if (isSkins && reader.TokenType == JsonTokenType.StartArray)
                {
                    skins = [];
                    while (reader.Read() && reader.TokenType == JsonTokenType.Number)
                    {
                        if (reader.TryGetInt32(out var id))
                        {
                            skins.Add(id);
                        }
                    }
                }
                else
                {
                    reader.Skip();
                }
            }

            return new SaveProgress(level, skins);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Values a save text may hold but the game cannot use read as the defaults: explicit nulls, a level
    /// number below 1 (which plays the first level anyway) and a coin balance below 0.
    /// </summary>
    private static void Normalise(UserInfoModel record)
    {
        record.currentVersion ??= string.Empty;
        record.UserName ??= "玩家";
        record.unlockSkinList ??= [1];
        record.listSignUpTime ??= [];
        record.listSkinWatchAdInfo ??= [];
        record.listSkinUIWatchAdInfo ??= [];
        record.listSignUpTime.RemoveAll(static d => d is null);
        record.listSkinWatchAdInfo.RemoveAll(static i => i is null);
        record.listSkinUIWatchAdInfo.RemoveAll(static i => i is null);
        record.leveleId = Math.Max(record.leveleId, 1);
        record.money = Math.Max(record.money, 0);
    }
}
