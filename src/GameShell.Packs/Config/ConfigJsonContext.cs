using System.Text.Json.Serialization;

namespace GameShell;

/// <summary>
/// Serializer metadata of the shell's own records, made at build time: their first read costs no
/// reflection, and a large manifest is read in one pass.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(AppConfig))]
[JsonSerializable(typeof(DriverLangConfig))]
[JsonSerializable(typeof(RemoteConfig))]
[JsonSerializable(typeof(ResVersionConfig))]
internal sealed partial class ConfigJsonContext : JsonSerializerContext
{
}
