using System.Numerics;
using System.Text.Json;
using GameShell.Platform.Json;
using GameShell.Platform.Rendering;

namespace GameShell.Platform.Scenes;

/// <summary>
/// One setting of a scene component, for a component that sets its own settings
/// (<see cref="Component.TrySetSetting"/>). Each reader gives the value as the scene loader gives it
/// to a member of that type found by reflection, with the same error when it cannot: the plain
/// shapes are read here, anything else goes the reflection path's way.
/// </summary>
public readonly struct SceneSetting
{
    private readonly Engine _engine;
    private readonly SceneFile _scene;
    private readonly string _place;
    private readonly string _name;
    private readonly SceneValue _value;

    internal SceneSetting(Engine engine, SceneFile scene, SceneValue value, string place, string name)
    {
        _engine = engine;
        _scene = scene;
        _value = value;
        _place = place;
        _name = name;
    }

    /// <summary>The value as the scene file gives it, read by the framework when asked for.</summary>
    public JsonElement Value => _value.ToElement();

    /// <exception cref="SceneFileException">The value is not a string or null.</exception>
    public string? AsString() => _value.Kind switch
    {
        JsonNodeKind.String => _value.String,
        JsonNodeKind.Null => null,
        _ => Read<string?>(),
    };

    /// <exception cref="SceneFileException">The value is not true or false.</exception>
    public bool AsBool() => _value.Kind == JsonNodeKind.Boolean ? _value.Boolean : Read<bool>();

    /// <exception cref="SceneFileException">The value is not a whole number that fits.</exception>
    public int AsInt() => _value.TryGetInt32(out var i) ? i : Read<int>();

    /// <exception cref="SceneFileException">The value is not a number.</exception>
    public float AsFloat() => _value.TryGetSingle(out var f) ? f : Read<float>();

    /// <exception cref="SceneFileException">The value is not a vector.</exception>
    public Vector2 AsVector2() => SceneValueReader.TryReadVector2(_value, out var v) ? v : Read<Vector2>();

    /// <exception cref="SceneFileException">The value is not a colour.</exception>
    public Color AsColor() => SceneValueReader.TryReadColor(_value, out var c) ? c : Read<Color>();

    /// <exception cref="SceneFileException">The value names no member of <typeparamref name="T"/>.</exception>
    public T AsEnum<T>() where T : struct, Enum =>
        JsonScalar.TryRead(_value, typeof(T), enumNames: true, out var e) ? (T)e! : Read<T>();

    /// <summary>The object at the path the value gives; none for null.</summary>
    /// <exception cref="SceneFileException">The value is not a path, or no object is there.</exception>
    public GameObject? AsObject() => Read<GameObject?>();

    /// <summary>The <typeparamref name="T"/> on the object at the path the value gives; none for null.</summary>
    /// <exception cref="SceneFileException">The value is not a path, no object is there, or it has no such component.</exception>
    public T? AsComponent<T>() where T : Component => Read<T?>();

    private T Read<T>() => (T)SceneLoader.ConvertValue(_engine, _scene, _value, typeof(T), _place + "." + _name)!;
}
