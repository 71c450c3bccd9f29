namespace GameShell;

/// <summary>
/// The keys of the resource version manifest for <see cref="ConfigReader"/>, read straight into
/// its fields: every host-mode start reads one, up to 100k entries, too many for the flat
/// reader's reflection. What the reader is not sure of (a value of another kind than its
/// field's, a null in a list, anything <see cref="StrictJsonCursor"/> refuses) goes to the
/// serializer, whose result or error stands as before.
/// </summary>
internal static class ResVersionConfigReader
{
    private static readonly ConfigReader.ItemReader<PackResConfig> s_packs = ConfigReader.Records(static () => new PackResConfig(), ReadPackKey);
    private static readonly ConfigReader.ItemReader<ResConfig> s_patches = ConfigReader.Records(static () => new ResConfig(), ReadEntryKey);

    /// <summary>The manifest in <paramref name="utf8"/>; a leading byte-order mark is skipped.</summary>
    /// <exception cref="System.Text.Json.JsonException">The bytes are not a JSON object of the manifest's shape.</exception>
    public static ResVersionConfig Read(ReadOnlySpan<byte> utf8) => Config.ToObject(utf8, TryRead);

    /// <summary>The manifest in the text <paramref name="json"/>.</summary>
    /// <exception cref="System.Text.Json.JsonException">The text is not a JSON object of the manifest's shape.</exception>
    public static ResVersionConfig Read(string json) => Config.ToObject(json, TryRead);

    /// <summary>The manifest in <paramref name="utf8"/> (no byte-order mark), or none when the serializer must read it.</summary>
    public static ResVersionConfig? TryRead(ReadOnlySpan<byte> utf8) => ConfigReader.TryRead(utf8, new ResVersionConfig(), ReadManifestKey);

    /// <summary>The manifest in the text <paramref name="json"/>, or none when the serializer must read it.</summary>
    public static ResVersionConfig? TryRead(string json) => ConfigReader.TryRead(json, new ResVersionConfig(), ReadManifestKey);

    private static bool ReadManifestKey(ref StrictJsonCursor json, scoped ReadOnlySpan<byte> key, ResVersionConfig manifest) =>
        key.SequenceEqual("ResVersion"u8) ? json.TryString(ref manifest.ResVersion)
        : key.SequenceEqual("ResVersion_Examine"u8) ? json.TryString(ref manifest.ResVersion_Examine)
        : key.SequenceEqual("Version"u8) ? json.TryString(ref manifest.Version)
        : key.SequenceEqual("Version_Examine"u8) ? json.TryString(ref manifest.Version_Examine)
        : key.SequenceEqual("CheckVersion"u8) ? json.TryString(ref manifest.CheckVersion)
        : key.SequenceEqual("Packers"u8) ? ConfigReader.TryReadList(ref json, ref manifest.Packers, s_packs)
        : key.SequenceEqual("Packers_Examine"u8) ? ConfigReader.TryReadList(ref json, ref manifest.Packers_Examine, s_packs)
        : key.SequenceEqual("Patchs"u8) ? ConfigReader.TryReadList(ref json, ref manifest.Patchs, s_patches)
        : key.SequenceEqual("MinShellVersion"u8) ? json.TryString(ref manifest.MinShellVersion)
        : key.SequenceEqual("AppId"u8) ? json.TryString(ref manifest.AppId)
        : key.SequenceEqual("Issued"u8) ? json.TryString(ref manifest.Issued)
        : key.SequenceEqual("Expires"u8) ? json.TryString(ref manifest.Expires)
        : key.SequenceEqual("Rollout"u8) ? TryReadRollout(ref json, ref manifest.Rollout)
        : json.TrySkipValue();

    private static bool TryReadRollout(ref StrictJsonCursor json, ref RolloutConfig? field)
    {
        if (json.TryNull())
        {
            field = null;
            return true;
        }
        field = new RolloutConfig();
        return ConfigReader.TryReadObject(ref json, field, ReadRolloutKey);
    }

    private static bool ReadRolloutKey(ref StrictJsonCursor json, scoped ReadOnlySpan<byte> key, RolloutConfig rollout) =>
        key.SequenceEqual("Percent"u8) ? json.TryInt32(ref rollout.Percent)
        : key.SequenceEqual("Version"u8) ? json.TryInt32(ref rollout.Version)
        : key.SequenceEqual("Packers"u8) ? ConfigReader.TryReadList(ref json, ref rollout.Packers, s_packs)
        : key.SequenceEqual("Patchs"u8) ? ConfigReader.TryReadList(ref json, ref rollout.Patchs, s_patches)
        : json.TrySkipValue();

    // A patch entry has no pack fields: those keys are unknown to it and skipped.
    private static bool ReadEntryKey(ref StrictJsonCursor json, scoped ReadOnlySpan<byte> key, ResConfig entry) =>
        key.SequenceEqual("Name"u8) ? json.TryString(ref entry.Name)
        : key.SequenceEqual("Size"u8) ? json.TryInt64(ref entry.Size)
        : key.SequenceEqual("MD5"u8) ? json.TryString(ref entry.MD5)
        : key.SequenceEqual("SHA256"u8) ? json.TryString(ref entry.SHA256)
        : json.TrySkipValue();

    private static bool ReadPackKey(ref StrictJsonCursor json, scoped ReadOnlySpan<byte> key, PackResConfig pack) =>
        key.SequenceEqual("PackName"u8) ? json.TryString(ref pack.PackName)
        : key.SequenceEqual("Version"u8) ? json.TryInt32(ref pack.Version)
        : key.SequenceEqual("SplitCount"u8) ? json.TryInt32(ref pack.SplitCount)
        : ReadEntryKey(ref json, key, pack);
}
