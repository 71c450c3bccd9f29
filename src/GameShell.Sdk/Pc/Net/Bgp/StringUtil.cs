namespace KXSDK;

public static class StringUtil
{
    /// <summary>
    /// <paramref name="length"/> ASCII letters, each of a random case; r × 25 rounded half to even
    /// makes the first and last letter of each half half as likely as the others.
    /// </summary>
    public static string GetRandomString(int length)
    {
        var random = new Random();
        var chars = new char[Math.Max(length, 0)];
        for (var i = 0; i < chars.Length; i++)
        {
            var letterBase = random.Next(2) == 0 ? 65 : 97;
            chars[i] = (char)(int)Math.Round(random.NextDouble() * 25 + letterBase, MidpointRounding.ToEven);
        }
        return new string(chars);
    }
}
