using System.Text.Json.Serialization;

namespace GameShell;

/// <summary>Serializer metadata of the boot record, made at build time: it is read on every start.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(BootRecord))]
internal sealed partial class BootRecordJsonContext : JsonSerializerContext
{
}
