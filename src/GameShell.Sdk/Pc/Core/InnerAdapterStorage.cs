using GameShell.Platform;

namespace KXSDK;

/// <summary>
/// The SDK's local store: the local-save and local-read APIs served from the engine's preferences
/// store, answering before the call returns, so that cached hosts and markers outlive the process.
/// Saving an empty value deletes the key.
/// </summary>
public sealed class InnerAdapterStorage : KXPCAbsAdapter
{
    /// <summary>Keeps the SDK's entries apart from the game's own preferences.</summary>
    public static string KeyPrefix => KXPCDD.D("ea2qhXLCcub2cDN");

    public void kxLocalSave(KXParam param)
    {
        var preferences = Engine.Current.Preferences;
        foreach (var (key, value) in StoredEntries(param))
        {
            if (value.Length == 0)
            {
                preferences.DeleteKey(KeyPrefix + key);
            }
            else
            {
                preferences.SetString(KeyPrefix + key, value);
            }
        }
        DoCallback(param, KXCode.SUCC, "", null);
    }

    public void kxLocalRead(KXParam param)
    {
        var preferences = Engine.Current.Preferences;
        var data = new KXParam();
        foreach (var (key, _) in StoredEntries(param))
        {
            if (preferences.HasKey(KeyPrefix + key))
            {
                data.put(key, preferences.GetString(KeyPrefix + key));
            }
        }
        DoCallback(param, KXCode.SUCC, "", data);
    }

    // The call's protocol members ride in the same object as the entries.
    private static IEnumerable<KeyValuePair<string, string>> StoredEntries(KXParam param) =>
        param.getDictionary().Where(entry => entry.Key.Length > 0
            && entry.Key is not (KXParam.KEY_ID or KXParam.KEY_KEEP or KXParam.KEY_API or KXParam.KEY_RESULT)).ToList();
}
