using GameShell.Platform.Scenes;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests;

[Collection(EngineProcessCollection.Name)]
public sealed class SceneLoaderTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly ComponentTypeRegistry _types = new ComponentTypeRegistry().Register(typeof(Settable)).Register(typeof(Pointer))
        .Register(typeof(Platform.UI.RectTransform)).Register(typeof(Platform.UI.Image));

    public void Dispose() => _t.Dispose();

    public enum Mode
    {
        First,
        Second,
    }

    [Fact]
    public void Settings_and_references_are_in_place_when_awake_runs()
    {
        // Pointer stands on the parent and refers to a child that comes later in the text, so its
        // references can be resolved only once the child exists. One component type is written
        // short, the other in full with + for nesting.
        const string scene = """
            {
              "window": { "Title": "T", "Width": 640, "Height": 360 },
              "sortingLayers": ["Default", "TopLayer"],
              "objects": [
                { "name": "URoot", "layer": "UI", "components": [
                    { "type": "Pointer", "settings": { "Target": "URoot/Panel", "Object": "URoot/Panel" } } ],
                  "children": [
                    { "name": "Panel", "active": false, "components": [
                        { "type": "GameShell.Platform.Tests.SceneLoaderTests+Settable",
                          "settings": { "Text": "你好", "Count": 3, "Mode": "Second", "Flag": true } } ] } ] }
              ]
            }
            """;
        var file = SceneFile.Parse("scene.json", scene);
        SceneLoader.Load(_t.Engine, file, _types);

        Assert.Equal(("T", 640, 360), (file.Window.Title, file.Window.Width, file.Window.Height));
        var root = _t.Engine.Find("URoot")!;
        Assert.Equal(_t.Engine.NameToLayer("UI"), root.Layer);
        var pointer = root.GetComponent<Pointer>()!;
        // Awake copies Target, so a value here proves the reference was set before Awake ran.
        Assert.NotNull(pointer.SeenAtAwake);
        Assert.Equal(("你好", 3, Mode.Second, true), (pointer.SeenAtAwake!.Text, pointer.SeenAtAwake.Count, pointer.SeenAtAwake.Mode, pointer.SeenAtAwake.Flag));
        // The same path fills both members: the member's type decides whether it gets the object
        // itself or a component on it.
        Assert.Same(pointer.Target!.GameObject, pointer.Object);
        Assert.False(pointer.Target.Created, "a component on an inactive object is not created yet");
    }

    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"a\" } ", "scene.json: line 1")]
    [InlineData("[]", "scene.json: $: the scene must be a JSON object")]
    [InlineData("{}", "scene.json: objects: missing")]
    [InlineData("{ \"objects\": [ { } ] }", "scene.json: objects[0].name: every object needs a non-empty name")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"colour\": 1 } ] }", "scene.json: objects[0].colour: unknown key")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"layer\": \"Nope\" } ] }", "scene.json: objects[0].layer: unknown layer")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Missing\" } ] } ] }",
        "scene.json: objects[0].components[0].type: unknown component type 'Missing'")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"children\": [ { \"name\": \"b\", \"components\": [ { \"type\": \"Settable\", \"settings\": { \"text\": \"x\" } } ] } ] } ] }",
        "scene.json: objects[0].children[0].components[0].settings.text: Settable has no public settable member 'text' (names are case-sensitive)")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Settable\", \"settings\": { \"Count\": \"many\" } } ] } ] }",
        "scene.json: objects[0].components[0].settings.Count: cannot be read as Int32")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Settable\", \"settings\": { \"Mode\": \"Third\" } } ] } ] }",
        "scene.json: objects[0].components[0].settings.Mode: cannot be read as Mode")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Pointer\", \"settings\": { \"Target\": \"a/none\" } } ] } ] }",
        "scene.json: objects[0].components[0].settings.Target: no object at path 'a/none'")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Pointer\", \"settings\": { \"Target\": \"a\" } } ] } ] }",
        "scene.json: objects[0].components[0].settings.Target: 'a' has no Settable component")]
    // The engine's components set their own settings, with the errors a member found by reflection gives.
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"RectTransform\", \"settings\": { \"AnchorMin\": \"x\" } } ] } ] }",
        "scene.json: objects[0].components[0].settings.AnchorMin: cannot be read as Vector2")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Image\", \"settings\": { \"Type\": \"Sideways\" } } ] } ] }",
        "scene.json: objects[0].components[0].settings.Type: cannot be read as ImageType")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Image\", \"settings\": { \"FillAmount\": null } } ] } ] }",
        "scene.json: objects[0].components[0].settings.FillAmount: cannot be read as Single")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"RectTransform\", \"settings\": { \"ScreenRect\": [0, 0] } } ] } ] }",
        "scene.json: objects[0].components[0].settings.ScreenRect: RectTransform has no public settable member 'ScreenRect'")]
    [InlineData("{ \"window\": { \"Width\": -1 }, \"objects\": [] }", "scene.json: window.Width: must be a positive whole number")]
    public void Bad_scene_names_the_file_and_the_place(string scene, string expectedStart)
    {
        // Parsing and loading share one lambda because either step may be the one that refuses the
        // scene.
        var ex = Assert.Throws<SceneFileException>(() => SceneLoader.Load(_t.Engine, SceneFile.Parse("scene.json", scene), _types));
        Assert.StartsWith(expectedStart, ex.Message);
    }

    [Fact]
    public void Short_name_shared_by_two_types_must_be_written_in_full()
    {
        // Both types have the simple name Settable, so the short form cannot choose between them,
        // while the full names differ.
        var types = new ComponentTypeRegistry().Register(typeof(Settable)).Register(typeof(Other.Settable));
        Assert.False(types.TryResolve("Settable", out _, out var problem));
        Assert.Contains("ambiguous", problem);
        Assert.True(types.TryResolve(typeof(Other.Settable).FullName!, out var type, out _));
        Assert.Equal(typeof(Other.Settable), type);
    }

    /// <summary>
    /// Has both fields and a property, since settings must reach either kind of public member.
    /// </summary>
    public sealed class Settable : Component
    {
        public string Text = "";
        public int Count;
        public Mode Mode;

        public bool Flag { get; set; }

        /// <summary>
        /// The private setter leaves this to Awake, so it tells whether Awake ran.
        /// </summary>
        public bool Created { get; private set; }

        protected internal override void Awake() => Created = true;
    }

    /// <summary>
    /// Refers to one object in two ways, as a component and as a GameObject.
    /// </summary>
    public sealed class Pointer : Component
    {
        public Settable? Target;
        public GameObject? Object;

        public Settable? SeenAtAwake { get; private set; }

        protected internal override void Awake() => SeenAtAwake = Target;
    }

    public static class Other
    {
        /// <summary>
        /// Exists only to share the simple name of the other Settable.
        /// </summary>
        public sealed class Settable : Component
        {
        }
    }
}
