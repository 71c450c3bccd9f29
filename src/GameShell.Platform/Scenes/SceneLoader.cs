/*
 * Turns a parsed scene into live objects in two passes under one deferral of creation callbacks.
 * The first pass walks the object tree depth-first, making objects and components and queuing the
 * settings it meets; the second applies that queue, so a setting can name an object that comes
 * later in the file. A setting goes first to the component's own setter, then to a public member
 * found by reflection, and the conversion code here serves both routes. A place string grows along
 * the way, so that a refused entry is reported with its position in the file.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using GameShell.Platform.Json;

namespace GameShell.Platform.Scenes;

/// <summary>
/// Builds a scene file's objects in an engine. All objects and components are made and their
/// settings applied before any creation callback runs, so settings may refer to other objects
/// (by path, for members typed as an object or a component).
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// Compared case-sensitively, so "Name" is refused. A key that CreateObject reads must be
    /// listed here too, or CheckKeys rejects the entry first.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = ["name", "active", "layer", "components", "children"];

    /// <summary>
    /// Returns the root objects in file order; their descendants are made as well but are reached
    /// through them.
    /// </summary>
    public static IReadOnlyList<GameObject> Load(Engine engine, SceneFile scene, ComponentTypeRegistry types)
    {
        var build = new ObjectBuild(engine, scene, types);
        var roots = new List<GameObject>();
        // The scope spans both loops: were it closed between them, creation callbacks would run on
        // components whose settings are not yet applied.
        using (engine.DeferCreationCallbacks())
        {
            var i = 0;
            foreach (var element in scene.Objects.Items)
            {
                roots.Add(build.CreateObject(element, null, $"objects[{i++}]"));
            }
            // Settings are applied in creation order, a parent's components before its children's,
            // so a setter that looks at another component may find that one's settings still
            // missing.
            foreach (var (component, settings, place) in build.Pending)
            {
                ApplySettings(engine, scene, component, settings, place);
            }
        }
        return roots;
    }

    private static IReadOnlyList<SceneValue> Array(SceneFile scene, SceneValue element, string place) =>
        element.Kind == JsonNodeKind.Array
            ? element.Items
            : throw new SceneFileException(scene.FilePath, place, "must be an array");

    /// <summary>
    /// Members come in file order with repeats kept, so for {"Speed": 1, "Speed": 2} the member is
    /// set twice and ends at 2.
    /// </summary>
    private static void ApplySettings(Engine engine, SceneFile scene, Component component, SceneValue settings, string place)
    {
        var type = component.GetType();
        foreach (var property in settings.Members)
        {
            var name = property.Key;
            // The engine's and the shell's components set their own; a game's are set by reflection.
            if (component.TrySetSetting(name, new SceneSetting(engine, scene, property.Value, place, name)))
            {
                continue;
            }
            var where = $"{place}.{name}";
            // The runtime type is searched, inherited public members included; the property lookup
            // runs when no field has the name.
            var member = (MemberInfo?)type.GetField(name, BindingFlags.Public | BindingFlags.Instance)
                ?? type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            // A missing member, a readonly field and a property without a public setter end in the
            // same error. CanWrite is tested first because SetMethod is null on a get-only
            // property.
            var memberType = member switch
            {
                FieldInfo f when !f.IsInitOnly => f.FieldType,
                PropertyInfo p when p.CanWrite && p.SetMethod!.IsPublic => p.PropertyType,
                _ => throw new SceneFileException(scene.FilePath, where,
                    $"{type.Name} has no public settable member '{name}' (names are case-sensitive)"),
            };
            var value = ConvertValue(engine, scene, property.Value, memberType, where);
            if (member is FieldInfo field)
            {
                field.SetValue(component, value);
            }
            else
            {
                ((PropertyInfo)member!).SetValue(component, value);
            }
        }
    }

    /// <summary>The value as a member of <paramref name="type"/> takes it: an object or component by its path, a plain shape, else through the serializer.</summary>
    /// <exception cref="SceneFileException">The value cannot be read as <paramref name="type"/>, or names no such object.</exception>
    internal static object? ConvertValue(Engine engine, SceneFile scene, SceneValue value, Type type, string where)
    {
        // References are handled before the plain shapes and the serializer, so a string given to
        // a component member is looked up as a path and not deserialized into a new component.
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
        {
            // An explicit null clears the reference; a path that finds nothing is an error
            // instead.
            if (value.Kind == JsonNodeKind.Null)
            {
                return null;
            }
            if (value.Kind != JsonNodeKind.String)
            {
                throw new SceneFileException(scene.FilePath, where, "a reference must be an object path string");
            }
            var path = value.String!;
            var target = engine.Find(path)
                ?? throw new SceneFileException(scene.FilePath, where, $"no object at path '{path}'");
            if (type == typeof(GameObject))
            {
                return target;
            }
            return target.GetComponent(type)
                ?? throw new SceneFileException(scene.FilePath, where, $"'{path}' has no {type.Name} component");
        }
        if (SceneValueReader.TryRead(value, type, out var simple))
        {
            return simple;
        }
        return Serializer.Read(scene, value, type, where);
    }

    /// <summary>
    /// Makes one scene's objects and components, child after parent; settings are collected in
    /// <see cref="Pending"/>, to be applied once every object exists.
    /// </summary>
    private sealed class ObjectBuild(Engine engine, SceneFile scene, ComponentTypeRegistry types)
    {
        /// <summary>
        /// Filled by AddComponent in creation order. Place already ends in ".settings", so
        /// ApplySettings adds just the member name, as in
        /// "objects[0].components[1].settings.Speed".
        /// </summary>
        public List<(Component Component, SceneValue Settings, string Place)> Pending { get; } = [];

        public GameObject CreateObject(SceneValue element, GameObject? parent, string place)
        {
            // Must come first: it proves the element is a JSON object, and TryGetMember throws an
            // InvalidOperationException without a file position on any other kind.
            CheckKeys(element, place);
            var name = ReadName(element, place);
            var obj = parent == null ? new GameObject(engine, name) : new GameObject(name, parent);
            if (element.TryGetMember("layer", out var layer))
            {
                obj.Layer = ReadLayer(layer, $"{place}.layer");
            }
            // The active flag is set before components are added, so they are attached to an
            // object already in its final state.
            if (element.TryGetMember("active", out var active))
            {
                obj.SetActive(ReadActive(active, $"{place}.active"));
            }
            if (element.TryGetMember("components", out var components))
            {
                var c = 0;
                foreach (var entry in Array(scene, components, $"{place}.components"))
                {
                    AddComponent(obj, entry, $"{place}.components[{c++}]");
                }
            }
            // Children follow the object's own components. File order thus becomes creation order,
            // which decides between components of equal ExecutionOrder.
            if (element.TryGetMember("children", out var children))
            {
                var k = 0;
                foreach (var child in Array(scene, children, $"{place}.children"))
                {
                    CreateObject(child, obj, $"{place}.children[{k++}]");
                }
            }
            return obj;
        }

        /// <summary>
        /// Stops the load on a misspelt key, which would otherwise be ignored without a word.
        /// </summary>
        private void CheckKeys(SceneValue element, string place)
        {
            if (element.Kind != JsonNodeKind.Object)
            {
                throw new SceneFileException(scene.FilePath, place, "an object entry must be a JSON object");
            }
            foreach (var property in element.Members)
            {
                if (!s_objectKeys.Contains(property.Key))
                {
                    throw new SceneFileException(scene.FilePath, $"{place}.{property.Key}",
                        $"unknown key (expected one of {string.Join(", ", s_objectKeys)})");
                }
            }
        }

        private string ReadName(SceneValue element, string place)
        {
            if (!element.TryGetMember("name", out var nameElement) || nameElement.Kind != JsonNodeKind.String
                || string.IsNullOrEmpty(nameElement.String))
            {
                throw new SceneFileException(scene.FilePath, $"{place}.name", "every object needs a non-empty name");
            }
            var name = nameElement.String!;
            if (name.Contains('/'))
            {
                throw new SceneFileException(scene.FilePath, $"{place}.name", $"'{name}': a name cannot contain '/'");
            }
            return name;
        }

        /// <summary>
        /// Takes a whole number from 0 to 31 or a layer name the engine knows. 32, -1 and 1.5 are
        /// refused, and a quoted "5" is looked up as a name.
        /// </summary>
        private int ReadLayer(SceneValue layer, string place) => layer.Kind switch
        {
            JsonNodeKind.Number when layer.TryGetInt32(out var n) && n is >= 0 and < 32 => n,
            JsonNodeKind.String when engine.NameToLayer(layer.String!) is var n and >= 0 => n,
            _ => throw new SceneFileException(scene.FilePath, place, $"unknown layer {layer.RawText}"),
        };

        private bool ReadActive(SceneValue active, string place) =>
            active.Kind == JsonNodeKind.Boolean
                ? active.Boolean
                : throw new SceneFileException(scene.FilePath, place, "must be true or false");

        private void AddComponent(GameObject obj, SceneValue entry, string place)
        {
            if (entry.Kind != JsonNodeKind.Object || !entry.TryGetMember("type", out var typeName)
                || typeName.Kind != JsonNodeKind.String)
            {
                throw new SceneFileException(scene.FilePath, place, "a component entry needs a \"type\" string");
            }
            if (!types.TryResolve(typeName.String!, out var type, out var problem))
            {
                throw new SceneFileException(scene.FilePath, $"{place}.type", problem);
            }
            var component = obj.AddComponent(type!);
            // Components start enabled, so just a literal false needs action. An "Enabled" entry
            // in the settings is applied in the second pass and overrides this.
            if (entry.TryGetMember("enabled", out var enabled) && enabled.Kind == JsonNodeKind.Boolean && !enabled.Boolean)
            {
                component.Enabled = false;
            }
            if (entry.TryGetMember("settings", out var settings))
            {
                if (settings.Kind != JsonNodeKind.Object)
                {
                    throw new SceneFileException(scene.FilePath, $"{place}.settings", "must be a JSON object");
                }
                // Queued, not applied, because a path in the settings may name an object that has
                // not been made yet.
                Pending.Add((component, settings, $"{place}.settings"));
            }
        }
    }

    // Built on first use only: most scenes never need it (see SceneValueReader).
    private static class Serializer
    {
        /// <summary>
        /// Enums are accepted by name or by number, and public fields are read as well as
        /// properties. One shared instance lets the serializer reuse its cached type metadata.
        /// </summary>
        private static readonly JsonSerializerOptions s_options = new()
        {
            IncludeFields = true,
            Converters = { new JsonStringEnumConverter(allowIntegerValues: true), new Vector2JsonConverter(), new ColorJsonConverter() },
        };

        public static object? Read(SceneFile scene, SceneValue value, Type type, string where)
        {
            try
            {
                return value.ToElement().Deserialize(type, s_options);
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
            {
                // Gives serializer failures the same exception type as other scene errors, quoting
                // the value as written and keeping the cause as inner exception. Other exception
                // types pass through unchanged.
                throw new SceneFileException(scene.FilePath, where, $"cannot be read as {type.Name}: {value.RawText}", ex);
            }
        }
    }
}
