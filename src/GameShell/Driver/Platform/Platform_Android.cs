using System.Diagnostics;
using System.Text;
using GameShell.Platform;
using GameShell.Platform.Java;
using GameShell.Platform.Logging;
using GameShell.Platform.Net;

namespace GameShell;

/// <summary>
/// The packaged data directory of an Android build: assets inside the app package, read through
/// the activity's asset manager and copied out through a web request on the packaged path.
/// </summary>
public sealed class Platform_Android : Platform<Platform_Android>, IPlatform
{
    /// <summary>The engine's Android player class, whose static "currentActivity" is the app's activity.</summary>
    public const string PlayerClassName = "org.gameshell.platform.EnginePlayer";

    private static readonly TimeSpan s_copyTimeOut = TimeSpan.FromSeconds(3);

    // The interop layer binds methods by name and argument types, so the method id is kept as the
    // class, name and signature it stands for; the constructor checks the class is there.
    private static readonly (string ClassName, string Name, string Signature) s_InternalReadMethodId =
        ("java.io.InputStream", "read", "([BII)I");

    private readonly string _streamingAssetsPath;

    public IJavaObject javaObject;
    public IJavaObject assetManager;

    /// <summary>Binds to the running engine's packaged data directory and the app's activity.</summary>
    /// <exception cref="JavaException">Java, the player class or the activity is not there.</exception>
    public Platform_Android()
        : this(Engine.Current.Paths.StreamingAssetsPath)
    {
    }

    /// <param name="streamingAssetsPath">The packaged data directory as this platform names it (a request URL).</param>
    /// <exception cref="JavaException">Java, the player class or the activity is not there.</exception>
    internal Platform_Android(string streamingAssetsPath)
    {
        _streamingAssetsPath = streamingAssetsPath;
        using (var player = JavaRuntime.FindClass(PlayerClassName))
        {
            javaObject = player.GetStatic<IJavaObject>("currentActivity");
        }
        assetManager = javaObject.Call<IJavaObject>("getAssets");
        JavaRuntime.FindClass(s_InternalReadMethodId.ClassName).Dispose();
    }

    /// <summary>The asset path: the packaged data directory removed, "\" made "/", one leading "/" dropped.</summary>
    public string GetStreamPath(string filePath)
    {
        var path = filePath.Replace(_streamingAssetsPath, "", StringComparison.Ordinal).Replace('\\', '/');
        return path.StartsWith('/') ? path[1..] : path;
    }

    public bool Exists(string filePath)
    {
        try
        {
            using var stream = Open(filePath);
            if (stream == null)
            {
                return false;
            }
            stream.Call("close");
            return true;
        }
        catch (JavaException)
        {
            return false;
        }
    }

    /// <summary>
    /// The asset's bytes, as many as "available" announced. The stream is read until that many have
    /// come or it ends: one read may deliver fewer bytes than asked, and the rest must not be left as zeros.
    /// </summary>
    public byte[]? ReadAllBytes(string filePath)
    {
        if (!Exists(filePath))
        {
            return null;
        }
        try
        {
            using var stream = Open(filePath)!;
            IJavaByteArray? buffer = null;
            try
            {
                var available = stream.Call<int>("available");
                buffer = JavaRuntime.Current.NewByteArray(available);
                var filled = 0;
                while (filled < available)
                {
                    var read = stream.Call<int>(s_InternalReadMethodId.Name, buffer, filled, available - filled);
                    if (read <= 0)
                    {
                        break;
                    }
                    filled += read;
                }
                var bytes = buffer.ToArray();
                return filled == available ? bytes : bytes[..filled];
            }
            finally
            {
                buffer?.Dispose();
                stream.Call("close");
            }
        }
        catch (Exception ex) when (ex is JavaException or InvalidCastException or OverflowException)
        {
            Log.Error("Platform_Android read error,message = " + ex.Message);
            return null;
        }
    }

    public string ReadAllText(string filePath)
    {
        var bytes = ReadAllBytes(filePath);
        return bytes == null ? "" : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Copies by a GET on the packaged path (a request URL on this platform) into a file beside the
    /// target, waiting up to 3 seconds; the target is replaced only by a complete copy. With
    /// <paramref name="overwrite"/> false an existing target is kept.
    /// </summary>
    /// <exception cref="IOException">The copy cannot be moved into place.</exception>
    public void Copy(string sFilePath, string dFilePath, bool overwrite) =>
        AsideCopy.Run(sFilePath, dFilePath, overwrite, Exists, aside =>
        {
            using var request = new WebRequest(sFilePath)
            {
                ResponseBody = new FileResponseBody(aside) { RemoveFileOnAbort = true },
            };
            request.Send();
            var waited = Stopwatch.StartNew();
            while (!request.IsDone && waited.Elapsed < s_copyTimeOut)
            {
                // The copy is synchronous for its caller and bounded by s_copyTimeOut.
                #pragma warning disable RS0030
                Thread.Sleep(1);
                #pragma warning restore RS0030
            }
            if (!request.IsDone)
            {
                request.Abort();
            }
            // An HTTP error status is the server's answer; every other failure (refused, cut off,
            // timed out) is a connection error.
            if (request.Error.Length > 0 && request.StatusCode < 400)
            {
                Log.Error("[Platform_Android] copy error = " + request.Error);
            }
            return request.Error.Length == 0;
        });

    private IJavaObject? Open(string filePath) => assetManager.Call<IJavaObject?>("open", GetStreamPath(filePath));
}
