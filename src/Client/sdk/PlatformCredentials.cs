using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace quor;

/// <summary>
/// The per-machine keys of the development platform: an HMAC key for player tokens and an ECDSA key pair for
/// store receipts. They are generated on first use, kept in files readable only by their owner, and never
/// written anywhere else. The game server needs only the token key and the public receipt key.
/// </summary>
public sealed class PlatformKeyStore
{
    public const string TokenKeyFile = "token-key.bin";
    public const string SigningKeyFile = "store-signing-key.pem";
    public const string VerifyKeyFile = "store-signing-key.pub.pem";

    public string Folder { get; }

    private PlatformKeyStore(string folder) => Folder = folder;

    /// <summary>Opens the key folder, creating missing keys.</summary>
    public static PlatformKeyStore OpenOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        var store = new PlatformKeyStore(folder);
        if (!File.Exists(store.PathOf(TokenKeyFile))) WriteSecret(store.PathOf(TokenKeyFile), RandomNumberGenerator.GetBytes(32));
        if (!File.Exists(store.PathOf(SigningKeyFile)))
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            WriteSecret(store.PathOf(SigningKeyFile), Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()));
            File.WriteAllText(store.PathOf(VerifyKeyFile), key.ExportSubjectPublicKeyInfoPem());
        }
        return store;
    }

    public byte[] TokenKey() => File.ReadAllBytes(PathOf(TokenKeyFile));

    public ECDsa SigningKey()
    {
        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(PathOf(SigningKeyFile)));
        return key;
    }

    public string VerifyKeyPem() => File.ReadAllText(PathOf(VerifyKeyFile));

    private string PathOf(string name) => Path.Combine(Folder, name);

    private static void WriteSecret(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options)) stream.Write(bytes);
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>Player tokens "v1.{playerId}.{did}.{issued}.{mac}" and receipt signatures of the development platform.</summary>
public static class PlatformCredentials
{
    private const string TokenVersion = "v1";

    public static string IssueToken(byte[] key, long playerId, string did, long issuedUnixSeconds)
    {
        if (did.Contains('.')) throw new ArgumentException("PlatformCredentials.IssueToken. a device id holds no dot", nameof(did));
        var body = string.Join('.', TokenVersion, playerId.ToString(CultureInfo.InvariantCulture), did, issuedUnixSeconds.ToString(CultureInfo.InvariantCulture));
        return body + "." + Mac(key, body);
    }

    /// <summary>Checks a token's form and MAC; on success gives the player, device and issue time it names.</summary>
    public static bool VerifyToken(byte[] key, string? token, out long playerId, out string did, out long issuedUnixSeconds)
    {
        playerId = 0;
        did = "";
        issuedUnixSeconds = 0;
        if (string.IsNullOrEmpty(token)) return false;
        var parts = token.Split('.');
        if (parts.Length != 5 || parts[0] != TokenVersion) return false;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return false;
        if (!long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var issued)) return false;
        var body = string.Join('.', parts, 0, 4);
        var expected = Encoding.ASCII.GetBytes(Mac(key, body));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(parts[4]))) return false;
        playerId = id;
        did = parts[2];
        issuedUnixSeconds = issued;
        return true;
    }

    /// <summary>Signs the receipt's purchase data (its UTF-8 bytes); Base64 of the DER signature.</summary>
    public static string SignReceipt(ECDsa signingKey, string purchaseData) =>
        Convert.ToBase64String(signingKey.SignData(Encoding.UTF8.GetBytes(purchaseData), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

    public static bool VerifyReceipt(string verifyKeyPem, string purchaseData, string signature)
    {
        if (string.IsNullOrEmpty(purchaseData) || string.IsNullOrEmpty(signature)) return false;
        byte[] signatureBytes;
        try
        {
            signatureBytes = Convert.FromBase64String(signature);
        }
        catch (FormatException)
        {
            return false;
        }
        using var key = ECDsa.Create();
        key.ImportFromPem(verifyKeyPem);
        return key.VerifyData(Encoding.UTF8.GetBytes(purchaseData), signatureBytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    private static string Mac(byte[] key, string body) =>
        Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
