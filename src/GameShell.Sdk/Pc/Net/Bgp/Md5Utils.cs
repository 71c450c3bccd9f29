using System.Security.Cryptography;
using System.Text;

namespace KXSDK;

public static class Md5Utils
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="input"/> as 32 lower-case hexadecimal digits.</summary>
    public static string CalculateMD5(string? input) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input ?? "")));
}
