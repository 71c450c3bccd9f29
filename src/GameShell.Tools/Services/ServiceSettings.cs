using System.Text.Json;
using System.Text.Json.Nodes;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Services;

/// <summary>
/// What the stand-in services need to know, from a JSON file: the report signing salt and the
/// router key (both secrets shared with the SDK's settings), the configuration to answer, and
/// the reserve hosts the router hands out, and optionally a main service host that fails.
/// </summary>
internal sealed class ServiceSettings
{
    public string ReportSalt { get; init; } = "";

    public string RouterSignKey { get; init; } = "";

    /// <summary>The remote configuration answered as is (gate entries included).</summary>
    public JsonObject RemoteConfig { get; init; } = [];

    /// <summary>Hosts ("host:port") a router answers with; empty makes the router say it has none; null answers the server itself.</summary>
    public List<string>? ReserveHosts { get; init; }

    /// <summary>
    /// A host name (without port) whose configuration and report requests are answered 503, as a
    /// main service host unreachable from the player's network would be; empty: none. The SDK then
    /// has to reach the services through its routers and a reserve host.
    /// </summary>
    public string FailingMainHost { get; init; } = "";

    /// <summary>How many requests to <see cref="FailingMainHost"/> fail before it recovers; null: all of them.</summary>
    public int? MainHostFailures { get; init; }

    /// <exception cref="ToolException">The file is missing, not JSON, or lacks the salt.</exception>
    public static ServiceSettings Load(string path)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new ToolException($"{path}: not a JSON object.");
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new ToolException($"{path}: cannot read the services settings: {e.Message}");
        }
        var salt = (string?)root["reportSalt"] ?? "";
        if (salt.Length == 0)
        {
            throw new ToolException($"{path}: \"reportSalt\" is missing.");
        }
        return new ServiceSettings
        {
            ReportSalt = salt,
            RouterSignKey = (string?)root["routerSignKey"] ?? "",
            RemoteConfig = root["remoteConfig"] as JsonObject ?? [],
            ReserveHosts = (root["reserveHosts"] as JsonArray)?.Select(h => (string?)h ?? "").Where(h => h.Length > 0).ToList(),
            FailingMainHost = (string?)root["failingMainHost"] ?? "",
            MainHostFailures = ReadFailures(path, root["mainHostFailures"]),
        };
    }

    private static int? ReadFailures(string path, JsonNode? node)
    {
        if (node == null)
        {
            return null;
        }
        if (node is JsonValue value && value.TryGetValue<int>(out var count) && count >= 0)
        {
            return count;
        }
        throw new ToolException($"{path}: \"mainHostFailures\" must be a whole number of requests, 0 or more (leave it out to fail every request).");
    }
}
