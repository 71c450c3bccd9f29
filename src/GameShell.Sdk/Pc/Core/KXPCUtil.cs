using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace KXSDK;

/// <summary>Small shared services of the PC SDK: time values, lists, queries, digests, random text, the console.</summary>
public static class KXPCUtil
{
    private static readonly DateTime _epoch1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static readonly Random _random = new();

    private const string _letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    private const string _cmdPath = @"C:\Windows\System32\cmd.exe";

    public static bool IsEmpty(string? str) => string.IsNullOrEmpty(str);

    /// <summary>True for the keep value in any letter case, or for the digit form exactly.</summary>
    public static bool IsBool(string? val) =>
        !string.IsNullOrEmpty(val)
        && (string.Equals(val, KXPCDD.D("4rt/Al"), StringComparison.OrdinalIgnoreCase) || val == KXPCDD.D("5l"));

    public static long GetSeconds() => (long)(DateTime.UtcNow - _epoch1970).TotalSeconds;

    public static long GetMilliseconds() => (long)(DateTime.UtcNow - _epoch1970).TotalMilliseconds;

    /// <summary>Local time in <paramref name="format"/>; UTC when that fails; the format itself when both fail.</summary>
    public static string GetDateTimeNowStr(string format)
    {
        try
        {
            // The SDK's log and file names carry the local time.
            #pragma warning disable RS0030
            return DateTime.Now.ToString(format, CultureInfo.InvariantCulture);
            #pragma warning restore RS0030
        }
        catch (FormatException)
        {
        }
        catch (TimeZoneNotFoundException)
        {
        }
        try
        {
            return DateTime.UtcNow.ToString(format, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>The running thread's culture name (zh-CN); a fixed default when it has none.</summary>
    public static string GetLangCode()
    {
        try
        {
            var name = CultureInfo.CurrentCulture.Name;
            if (!string.IsNullOrEmpty(name))
            {
                return name;
            }
        }
        catch (CultureNotFoundException)
        {
        }
        return KXPCDD.D("P0wJljN");
    }

    /// <summary><paramref name="len"/> characters drawn uniformly from the Latin letters, with the digits in front when <paramref name="hasNum"/>.</summary>
    public static string RandomChars(int len, bool hasNum)
    {
        var set = hasNum ? KXPCDD.D("5TdX5yl/bWYNGl") + _letters : _letters;
        var output = new StringBuilder(Math.Max(len, 0));
        lock (_random)
        {
            for (var i = 0; i < len; i++)
            {
                output.Append(set[_random.Next(set.Length)]);
            }
        }
        return output.ToString();
    }

    public static string UrlEncode(string? str) => KXUrlImpl.UrlEncode(str);

    /// <summary>The first non-empty value of <paramref name="param"/> under <paramref name="keys"/> in order; "" when none.</summary>
    public static string GetParamGuessKV(KXEntity? param, IEnumerable<string>? keys)
    {
        if (param == null || keys == null)
        {
            return "";
        }
        foreach (var key in keys)
        {
            var value = param.get(key);
            if (!string.IsNullOrEmpty(value))
            {
                return value;
            }
        }
        return "";
    }

    public static List<string> GetListFromParam(KXEntity? param, string key) => ParseList(param?.get(key) ?? "");

    /// <summary>
    /// A JSON array of strings when the trimmed text starts like one (no array: empty); else the
    /// pieces between "|", each trimmed, empty ones kept.
    /// </summary>
    public static List<string> ParseList(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return [];
        }
        var text = str.Trim();
        if (text.StartsWith(KXPCDD.D("iq"), StringComparison.Ordinal))
        {
            return KXParam.parseList<string>(text);
        }
        return text.Split('|').Select(piece => piece.Trim()).ToList();
    }

    /// <summary>URL-encoded key-value pairs of the string map, then the object map, joined by "&amp;"; "" for none.</summary>
    public static string ToUrlQuery(KXEntity? param)
    {
        if (param == null)
        {
            return "";
        }
        var output = new StringBuilder();
        foreach (var (key, value) in param.getDictionary())
        {
            AppendPair(output, key, value);
        }
        foreach (var (key, value) in param.getDictionaryObj())
        {
            AppendPair(output, key, KXJsonImpl.TextOf(value));
        }
        return output.ToString();
    }

    /// <summary>The lower-case hexadecimal MD5 digest of the UTF-8 bytes.</summary>
    public static string MD5(string input)
    {
        var digest = System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(input));
        var format = KXPCDD.D("PT1");
        var output = new StringBuilder(32);
        foreach (var b in digest)
        {
            output.Append(b.ToString(format, CultureInfo.InvariantCulture));
        }
        return output.ToString();
    }

    /// <summary>Runs one command line in the Windows console program and returns what it printed.</summary>
    /// <exception cref="System.ComponentModel.Win32Exception">The console program cannot be started.</exception>
    /// <exception cref="IOException">Its streams fail.</exception>
    public static string RunCmd(string cmd)
    {
        var line = cmd.Trim().TrimEnd('&') + KXPCDD.D("t0+Nexl");
        using var process = new Process
        {
            StartInfo = new ProcessStartInfo(_cmdPath)
            {
                UseShellExecute = false,
                CreateNoWindow = true,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            },
        };
        process.Start();
        process.StandardInput.AutoFlush = true;
        process.StandardInput.WriteLine(line);
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        process.Close();
        return output;
    }

    private static void AppendPair(StringBuilder output, string key, string? value)
    {
        if (key.Length == 0 || value == null)
        {
            return;
        }
        if (output.Length > 0)
        {
            output.Append('&');
        }
        output.Append(UrlEncode(key)).Append(KXPCDD.D("vl")).Append(UrlEncode(value));
    }
}
