using System.Text.Json.Serialization;

namespace GameShell;

/// <summary>How a start of the game code ended, as far as the boot record knows.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<BootState>))]
public enum BootState
{
    /// <summary>The entry was called and the game is not ready yet; a process that ends so crashed.</summary>
    Running,

    /// <summary>The entry threw, or the engine reported an error before the game was ready.</summary>
    Crashed,

    /// <summary>The app ended on purpose before the game was ready: counts as nothing.</summary>
    Clean,

    /// <summary>The game was ready.</summary>
    Healthy,
}
