using System.Security.Cryptography;
using System.Text;
using Engine;

/// <summary>
/// The two ciphers of the app's files. Both keys come from the settings file (section "files"), handed
/// over by the app: built into every copy of the app, so they hide a file's content from a casual look and nothing more.
/// </summary>
public static class EncryptionHelper
{
    private const int Iterations = 1000;

    private static string? _textCipherWord;

    static EncryptionHelper() => RunReset.Register(static () => _textCipherWord = null);

    /// <summary>The word whose MD5 keys the text cipher (the settings' "files.textCipherWord").</summary>
    public static string TextCipherWord
    {
        get => _textCipherWord ?? throw new InvalidOperationException("The text cipher's word is not set up");
        set => _textCipherWord = value ?? throw new ArgumentNullException(nameof(value));
    }

    // The salt is the one RFC 2898 demands: at least eight bytes.
    private const int MinimumSaltBytes = 8;

    /// <summary>
    /// AES-256-CBC (PKCS #7) of the text as UTF-16LE. Key: the first 32 bytes of PBKDF2-HMAC-SHA1 over the
    /// password's UTF-8 bytes and the salt's UTF-16LE bytes, 1000 iterations; IV: the first 16 bytes of the
    /// same stream. No header is written, so equal texts and passwords give equal files.
    /// Null (and a logged warning) on any failure.
    /// </summary>
    public static byte[]? Encrypt(string dataToEncrypt, string password, string salt) =>
        WithKey(password, salt, dataToEncrypt, static (aes, key, text) => aes.EncryptCbc(Encoding.Unicode.GetBytes(text), key.AsSpan(0, 16), PaddingMode.PKCS7));

    /// <summary>The text of <see cref="Encrypt(string, string, string)"/>'s bytes; null (and a logged warning)
    /// when they don't decrypt, which is how a wrong password usually shows.</summary>
    public static string? Decrypt(byte[] dataToDecrypt, string password, string salt) =>
        WithKey(password, salt, dataToDecrypt, static (aes, key, data) => Encoding.Unicode.GetString(aes.DecryptCbc(data, key.AsSpan(0, 16), PaddingMode.PKCS7)));

    /// <summary>Runs one AES step with the derived key (whose first 16 bytes are the IV); it is cleared afterwards whatever happens.</summary>
    private static TResult? WithKey<TInput, TResult>(string password, string salt, TInput input, Func<Aes, byte[], TInput, TResult> step)
        where TResult : class
    {
        byte[]? key = null;
        try
        {
            ArgumentNullException.ThrowIfNull(input);
            key = DeriveKey(password, salt);
            using var aes = Aes.Create();
            aes.Key = key;
            return step(aes, key, input);
        }
        catch (Exception ex)
        {
            Log.Warning(ex.ToString());
            return null;
        }
        finally
        {
            if (key is not null) CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>Triple-DES (ECB, PKCS #7) of the text's UTF-8 bytes under the MD5 of the text-cipher word
    /// (a two-key Triple-DES key), as standard Base64. Errors reach the caller.</summary>
    public static string Encrypt(string toEncrypt)
    {
        ArgumentNullException.ThrowIfNull(toEncrypt);
        using var des = TextCipher();
        return Convert.ToBase64String(des.EncryptEcb(Encoding.UTF8.GetBytes(toEncrypt), PaddingMode.PKCS7));
    }

    /// <summary>The inverse of <see cref="Encrypt(string)"/>. Bad Base64 or padding throws.</summary>
    public static string Decrypt(string cipherString)
    {
        ArgumentNullException.ThrowIfNull(cipherString);
        using var des = TextCipher();
        return Encoding.UTF8.GetString(des.DecryptEcb(Convert.FromBase64String(cipherString), PaddingMode.PKCS7));
    }

    private static byte[] DeriveKey(string password, string salt)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);
        var saltBytes = Encoding.Unicode.GetBytes(salt);
        if (saltBytes.Length < MinimumSaltBytes)
            throw new CryptographicException($"the password-file salt must give at least {MinimumSaltBytes} bytes (it gives {saltBytes.Length})");
        return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), saltBytes, Iterations, HashAlgorithmName.SHA1, 32);
    }

    private static TripleDES TextCipher()
    {
        var word = TextCipherWord;
        var des = TripleDES.Create();
        // A two-key Triple-DES key K1 K2 is the three-key K1 K2 K1; OpenSSL 3 takes only the three-key form.
        var key = new byte[24];
        MD5.HashData(Encoding.UTF8.GetBytes(word), key);
        key.AsSpan(0, 8).CopyTo(key.AsSpan(16));
        try { des.Key = key; }
        finally { CryptographicOperations.ZeroMemory(key); }
        return des;
    }
}
