using System.Security.Cryptography;
using System.Text;

namespace BrantioFramework.Runtime;

/// <summary>Digests the services share.</summary>
internal static class ServiceText
{
    /// <summary>Lower-case hexadecimal MD5 of the UTF-8 bytes.</summary>
    public static string Md5(string content) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(content)));
}
