using System.Text.Json.Serialization;

namespace GameShell;

/// <summary>Serializer metadata of the start-up report and the endpoint's answer, made at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(StartupReport))]
[JsonSerializable(typeof(StartupReportAnswer))]
internal sealed partial class StartupReportJsonContext : JsonSerializerContext
{
}
