using GameShell.Platform.Scenes;

namespace GameShell.TestSupport;

/// <summary>Scene settings given to a component the way the scene loader tries first: through the component's own setter.</summary>
public static class SceneSettings
{
    /// <summary>Gives <paramref name="component"/> the setting <paramref name="name"/> with the JSON value <paramref name="json"/>.</summary>
    /// <returns>False when the component's type leaves the setting to reflection.</returns>
    public static bool TrySetItself(Component component, string name, string json)
    {
        var value = SceneValue.TryParse(json) ?? throw new ArgumentException($"not a value the scene reader takes: {json}", nameof(json));
        var scene = SceneFile.Parse("scene.json", """{ "objects": [] }""");
        return component.TrySetSetting(name, new SceneSetting(component.Engine, scene, value, "settings", name));
    }
}
