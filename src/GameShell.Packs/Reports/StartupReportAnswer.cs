using System.Text.Json;

namespace GameShell;

/// <summary>
/// The report endpoint's answer to a post of records: <c>{"stored": ["id", …]}</c>, the ids it now
/// holds (stored by this post or before). The shell removes only the records it names, so an answer
/// that is not this (a sign-in page, a proxy's error) removes nothing.
/// </summary>
public sealed class StartupReportAnswer
{
    public List<string> Stored = [];

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, StartupReportJsonContext.Default.StartupReportAnswer);

    /// <summary>The answer in <paramref name="body"/>; none, with the reason, when it is not one.</summary>
    public static StartupReportAnswer? TryRead(ReadOnlySpan<byte> body, out string? reason)
    {
        try
        {
            var answer = JsonSerializer.Deserialize(body, StartupReportJsonContext.Default.StartupReportAnswer);
            reason = answer?.Stored == null ? "the answer names no stored ids" : null;
            return reason == null ? answer : null;
        }
        catch (JsonException e)
        {
            reason = "the answer is not JSON of stored ids: " + e.Message;
            return null;
        }
    }
}
