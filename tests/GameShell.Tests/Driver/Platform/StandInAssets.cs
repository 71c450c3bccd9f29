using GameShell.Platform.Java;
using GameShell.TestSupport.Java;

namespace GameShell.Tests.Driver.Platform;

/// <summary>
/// Java for <see cref="Platform_Android"/>: the player class with its activity, and an asset manager
/// over in-memory files whose streams hand out at most <see cref="ReadChunk"/> bytes per read, as
/// Java streams may.
/// </summary>
internal sealed class StandInAssets : IDisposable
{
    private readonly StandInJavaRuntime _java = new();
    private readonly IDisposable _installed;

    public StandInAssets()
    {
        var activity = new StandInJavaObject();
        activity.On("getAssets", _ => AssetManager);
        _java.AddClass(Platform_Android.PlayerClassName).Fields["currentActivity"] = activity;
        _java.AddClass("java.io.InputStream");
        AssetManager.On("open", args => Open((string)args[0]!));
        _installed = _java.Install();
    }

    public Dictionary<string, byte[]> Files { get; } = [];

    public StandInJavaObject AssetManager { get; } = new();

    public List<StandInJavaObject> Streams { get; } = [];

    public int ReadChunk { get; set; } = int.MaxValue;

    /// <summary>Makes every stream's "read" throw, as a broken asset would.</summary>
    public bool FailReads { get; set; }

    public void Dispose() => _installed.Dispose();

    private StandInJavaObject Open(string assetPath)
    {
        if (!Files.TryGetValue(assetPath, out var content))
        {
            throw new JavaException("java.io.FileNotFoundException", assetPath);
        }
        var position = 0;
        var stream = new StandInJavaObject();
        stream.On("available", _ => content.Length - position);
        stream.On("close", _ => null);
        stream.On("read", args =>
        {
            if (FailReads)
            {
                throw new JavaException("java.io.IOException", "read failed");
            }
            var (target, offset, count) = ((StandInJavaByteArray)args[0]!, (int)args[1]!, (int)args[2]!);
            var n = Math.Min(Math.Min(count, ReadChunk), content.Length - position);
            if (n == 0)
            {
                return -1;
            }
            content.AsSpan(position, n).CopyTo(target.Bytes.AsSpan(offset));
            position += n;
            return n;
        });
        Streams.Add(stream);
        return stream;
    }
}
