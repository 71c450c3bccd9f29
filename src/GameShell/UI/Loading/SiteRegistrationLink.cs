using GameShell.Platform.Scenes;

namespace GameShell;

/// <summary>
/// The address of the national site-registration page, set in the app build's scene on the first
/// loading view's registration button.
/// </summary>
public sealed class SiteRegistrationLink : Component
{
    public string Url = "";

    protected override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(Url):
                Url = setting.AsString()!;
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }
}
