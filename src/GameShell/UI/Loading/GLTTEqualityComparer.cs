namespace GameShell;

/// <summary>Compares task types by value and hashes them as the value itself (no boxing).</summary>
public sealed class GLTTEqualityComparer : IEqualityComparer<GameLoadingTaskType>
{
    public static readonly GLTTEqualityComparer Instance = new();

    public bool Equals(GameLoadingTaskType x, GameLoadingTaskType y) => (int)x == (int)y;

    public int GetHashCode(GameLoadingTaskType obj) => (int)obj;
}
