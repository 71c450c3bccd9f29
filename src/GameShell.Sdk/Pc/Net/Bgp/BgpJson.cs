namespace KXSDK;

/// <summary>Read access to one JSON object of the acceleration client.</summary>
public interface BgpJson<T>
{
    List<T>? GetList(string key);

    bool HasKey(string key);

    long GetLong(string key);
}
