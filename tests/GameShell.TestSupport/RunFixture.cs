using System.Collections.Concurrent;

namespace GameShell.TestSupport;

/// <summary>
/// Heavy fixtures (player builds, packed packages, a wine prefix) made once per test run, on first
/// use, and shared by every test class that asks, whichever collection it runs in; a class
/// fixture would be made again for each class. They are disposed when the run ends, before the
/// run checks for folders left behind. A fixture that failed to be made fails each test that asks.
/// </summary>
public static class RunFixture
{
    private static readonly ConcurrentDictionary<Type, Lazy<IDisposable>> s_fixtures = new();

    /// <summary>The run's one <typeparamref name="T"/>, made now by the first caller (the others wait for it).</summary>
    public static T Get<T>()
        where T : class, IDisposable, new() =>
        (T)s_fixtures.GetOrAdd(typeof(T), _ => new Lazy<IDisposable>(() => TestTemp.OutsideTests(() => new T()))).Value;

    /// <summary>Disposes the fixtures made; what they leave is then told by the run's own check.</summary>
    internal static void DisposeAll()
    {
        foreach (var fixture in s_fixtures.Values.Where(f => f.IsValueCreated))
        {
            fixture.Value.Dispose();
        }
        s_fixtures.Clear();
    }
}
