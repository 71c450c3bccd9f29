using GameShell.Platform.Net;

namespace GameShell;

/// <summary>Makes the transfer of one download attempt; the download manager holds the one in use.</summary>
public interface IWebTransferFactory
{
    /// <summary>A prepared GET for <paramref name="url"/> whose answer goes to <paramref name="body"/> (disposed with the transfer).</summary>
    /// <exception cref="ArgumentException">The URL is empty or not absolute.</exception>
    IWebTransfer Create(string url, ResponseBody body);
}
