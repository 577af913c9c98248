/*
 * Encrypts text to Base64 and decrypts it again, using the key's UTF-8 bytes unchanged: 16, 24 or
 * 32 bytes select AES-128, AES-192 or AES-256, and other lengths throw. Both methods must keep the
 * same mode and padding.
 */
using System.Security.Cryptography;
using System.Text;

namespace BrantioFramework.Runtime;

/// <summary>AES (128-bit blocks, ECB, PKCS#7) over UTF-8 text, with Base64 cipher text.</summary>
public static class Rijndael
{
    public static string RijndaelEncrypt(string pString, string pKey)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(pKey);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(pString), PaddingMode.PKCS7));
    }

    public static string RijndaelDecrypt(string pString, string pKey)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(pKey);
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(pString), PaddingMode.PKCS7));
    }
}
