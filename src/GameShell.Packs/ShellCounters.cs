using System.Collections.Concurrent;

namespace GameShell;

/// <summary>
/// How often a process did the start-up's repeatable reads: the configuration records decoded from
/// Base64 (by record type) and the language tables read (by their path in the app build), and the
/// pack tables parsed (by the file they came from). The start-up
/// hands each result on, so a test can see that nothing was read twice.
/// </summary>
internal sealed class ShellCounters
{
    private readonly ConcurrentDictionary<string, int> _decodes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _tableParses = new(StringComparer.Ordinal);

    /// <summary>Records decoded from Base64, by type name, such as "AppConfig"; language tables by their path, such as "Resources/lang/en.json".</summary>
    public IReadOnlyDictionary<string, int> Decodes => _decodes;

    /// <summary>Pack tables parsed, by the pack's file (or the name its bytes were read under).</summary>
    public IReadOnlyDictionary<string, int> TableParses => _tableParses;

    internal void Decoded(Type record) => Decoded(record.Name);

    internal void Decoded(string what) => _decodes.AddOrUpdate(what, 1, (_, n) => n + 1);

    internal void TableParsed(string source) => _tableParses.AddOrUpdate(source, 1, (_, n) => n + 1);
}
