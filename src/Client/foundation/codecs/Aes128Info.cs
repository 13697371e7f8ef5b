namespace Libs.Utils;

/// <summary>An AES-128 key and IV, each given as exactly 32 hexadecimal digits.</summary>
public sealed class Aes128Info
{
    private const int HexDigits = 32;

    public Aes128Info(string key, string iv)
    {
        Key = Parse(key, nameof(key));
        IV = Parse(iv, nameof(iv));
        Info = new CInfo(key, iv);
    }

    public byte[] Key { get; }
    public byte[] IV { get; }
    public CInfo Info { get; }

    /// <summary>The texts the key and IV were given as. Never written out: <see cref="ToString"/> hides them.</summary>
    public sealed record CInfo(string Key, string IV)
    {
        public override string ToString() => "CInfo { Key = ***, IV = *** }";
    }

    public override string ToString() => "Aes128Info { Key = ***, IV = *** }";

    private static byte[] Parse(string? hex, string name)
    {
        // The value is a secret: the message names its length, never its digits.
        if (hex is null) throw new ArgumentNullException(name);
        if (hex.Length != HexDigits)
            throw new ArgumentException($"Aes128Info. the {name} must be exactly {HexDigits} hexadecimal digits, got {hex.Length} characters", name);
        try
        {
            return Bytes.HexStringToByte(hex);
        }
        catch (FormatException)
        {
            throw new ArgumentException($"Aes128Info. the {name} must be exactly {HexDigits} hexadecimal digits, got other characters", name);
        }
    }
}
