using System.Security.Cryptography;
using System.Text;
using Google.FlatBuffers;
using Libs.Utils;

namespace TBL;

/// <summary>
/// Removes the text layers of sheet, version and seed files: Base64 of AES-128-CBC of (Base64 of
/// gzip of (Base64 of the FlatBuffers bytes)). Errors of any layer reach the caller.
/// </summary>
public static class Utils
{
    /// <summary>Decodes the file at <paramref name="path"/> to sheet bytes.</summary>
    public static ByteBuffer ReadTBL(string path, Aes128Info info) => ReadEncryptText(File.ReadAllText(path, Encoding.UTF8), info);

    /// <summary>Decodes a file text to sheet bytes, positioned at 0.</summary>
    public static ByteBuffer ReadEncryptText(string encrypt, Aes128Info info) => new(InnerBytes(encrypt, info));

    /// <summary>Decodes the built-in resource "TBL/" + name.</summary>
    public static ByteBuffer ReadResouce(string name, Aes128Info info) => ReadEncryptText(BuiltIn("TBL/" + name), info);

    /// <summary>Decodes the built-in resource "TBL/" + lang + "/" + name.</summary>
    public static ByteBuffer ReadResouce(string lang, string name, Aes128Info info) => ReadEncryptText(BuiltIn("TBL/" + lang + "/" + name), info);

    /// <summary>The version data of a version file text; null (with the JSON warning) when its JSON does not read.</summary>
    public static VersionData? ReadVersion(string encrypt, Aes128Info info) =>
        JsonLib.Decode<VersionData>(Encoding.UTF8.GetString(InnerBytes(encrypt, info)));

    /// <summary>The version data of the built-in set ("TBL/_version_").</summary>
    public static VersionData? ReadVersion(Aes128Info info) => ReadVersion(BuiltIn("TBL/_version_"), info);

    /// <summary>
    /// The element count of the vector that field offset <paramref name="o"/> of <paramref name="table"/> points to.
    /// A count the bytes after the vector's start cannot hold can only come from damaged bytes and is refused,
    /// so that no reader sizes a list by it.
    /// </summary>
    public static int VectorLength(Table table, int o, int elementSize)
    {
        int length = table.__vector_len(o);
        long left = (long)table.bb.Length - table.__vector(o);
        if (length < 0 || (long)length * elementSize > left)
            throw new InvalidDataException($"a vector claims {length} elements of {elementSize} bytes with {Math.Max(left, 0)} bytes left");
        return length;
    }

    /// <summary>The list form of a vector column: element(0) .. element(length - 1), in order.</summary>
    public static List<T> ToList<T>(int length, Func<int, T> element)
    {
        var list = new List<T>(length);
        for (var i = 0; i < length; i++) list.Add(element(i));
        return list;
    }

    /// <summary>Lower-case hexadecimal MD5 of the UTF-8 bytes of the text.</summary>
    public static string MD5Hash(string input) => MD5Hash(Encoding.UTF8.GetBytes(input));

    /// <summary>Lower-case hexadecimal MD5 of the bytes.</summary>
    public static string MD5Hash(byte[] input) => Convert.ToHexStringLower(MD5.HashData(input));

    /// <summary>The outer two layers only (AES, then gzip): the Base64 text of the inner bytes.</summary>
    public static string ParseFromText(string body, byte[] key, byte[] iv) =>
        Zlib.UnZip(Aes128Cipher.Inst.DecryptText(body, key, iv));

    private static byte[] InnerBytes(string encrypt, Aes128Info info) =>
        Convert.FromBase64String(ParseFromText(encrypt, info.Key, info.IV));

    private static string BuiltIn(string path) =>
        TableEnvironment.Current.Resources.LoadText(path)
        ?? throw new FileNotFoundException($"The built-in resource '{path}' is missing.");
}
