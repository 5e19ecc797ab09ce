/*
 * Checks how scene files, templates and live objects become object trees, and what loading does to
 * the scenes already there. Tests parse JSON with SceneFile or Template, hand it to the engine,
 * and inspect the resulting objects, references and scene lists. Linker carries the field kinds
 * being filled and notes whether they were set by the time Awake ran. Recorder's static journal
 * gives the callback order, so it is cleared before each test.
 */
using Ovrane.Platform.Scenes;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Scenes;

/// <summary>
/// Shares the collection with the other users of the static journal, so they take turns.
/// </summary>
[Collection(nameof(Recorder))]
public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// References here point up to an ancestor, to a component on it, and back to the object
    /// itself, so they cannot be resolved by simply looking at children. Component types appear
    /// both by full name and by the bare name Linker. Hidden is inactive and its Linker disabled,
    /// which the lookup test depends on.
    /// </summary>
    private const string Menu = """
        {
          "name": "Menu",
          "objects": [
            { "name": "Canvas", "id": "canvas",
              "components": [ { "type": "Ovrane.Platform.Tests.Scenes.Recorder", "fields": { "Tag": "menu" } } ],
              "children": [
                { "name": "Buttons", "children": [
                  { "name": "Ok", "id": "ok", "components": [ { "type": "Linker", "fields": {
                      "Label": "确定", "Scale": 1.5, "Target": { "$ref": "canvas" }, "Peer": { "$ref": "canvas", "component": "Ovrane.Platform.Tests.Scenes.Recorder" },
                      "Others": [ { "$ref": "ok" }, { "$ref": "canvas" } ] } } ],
                    "children": [ { "name": "Text" } ] },
                  { "name": "Hidden", "active": false, "components": [ { "type": "Linker", "enabled": false } ] }
                ] }
              ] }
          ]
        }
        """;

    private const string Game = """{ "name": "Game", "objects": [ { "name": "Board", "components": [ { "type": "Ovrane.Platform.Tests.Scenes.Recorder", "fields": { "Tag": "game" } } ] } ] }""";

    private readonly TestEngine _t = new();

    public SceneLoadingTests() => Recorder.Journal.Clear();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_scene_file_builds_objects_fields_and_references()
    {
        Scene scene = _t.Engine.Scenes.Load(SceneFile.Parse(Menu));

        SceneObject canvas = Assert.Single(scene.RootObjects);
        SceneObject ok = canvas.Find("Buttons/Ok")!;
        Assert.NotNull(canvas.Find("Buttons/Ok/Text"));
        // A path whose middle part is missing gives null and does not throw.
        Assert.Null(canvas.Find("Buttons/Cancel/Text"));
        var linker = ok.GetComponent<Linker>()!;
        Assert.Equal("确定", linker.Label);
        Assert.Equal(1.5f, linker.Scale);
        Assert.Same(canvas, linker.Target);
        // A reference with a "component" entry resolves to that component on the object, where a
        // plain one gives the object.
        Assert.Same(canvas.GetComponent<Recorder>(), linker.Peer);
        // List order follows the file, and the object may refer to itself.
        Assert.Equal([ok, canvas], linker.Others);
        Assert.True(linker.AwokeWithReferences, "fields and references are set before the first callback");
        Assert.False(canvas.Find("Buttons/Hidden")!.ActiveSelf);
        Assert.False(canvas.Find("Buttons/Hidden")!.GetComponent<Linker>()!.Enabled);
    }

    [Fact]
    public void Single_loads_replace_every_scene_but_the_survivors_and_additive_loads_add()
    {
        Scene menu = _t.Engine.Scenes.Load(SceneFile.Parse(Menu));
        // Keeper and Extra are made the same way and differ only in KeepAcrossScenes, so their
        // different fates come from that call.
        var keeper = new SceneObject("Keeper");
        keeper.KeepAcrossScenes();
        var extra = new SceneObject("Extra");
        _t.Step(1);
        Recorder.Journal.Clear();

        Scene game = _t.Engine.Scenes.Load(SceneFile.Parse(Game), LoadSceneMode.Single);

        // The old scene is torn down completely before the new one wakes, and no frame is needed
        // for either.
        Assert.Equal(["menu.OnDisable", "menu.OnDestroy", "game.Awake", "game.OnEnable"], Recorder.Journal);
        Assert.False(menu.IsLoaded);
        Assert.True(extra.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(_t.Engine.Scenes.Survivors, keeper.Scene);
        // The survivors' scene is not listed here, although it holds Keeper.
        Assert.Equal([game], _t.Engine.Scenes.LoadedScenes);
        Assert.Same(game, _t.Engine.Scenes.ActiveScene);

        Scene added = _t.Engine.Scenes.Load(SceneFile.Parse(Menu), LoadSceneMode.Additive);
        Assert.Equal([game, added], _t.Engine.Scenes.LoadedScenes);
        // An additive load leaves the active scene as it was.
        Assert.Same(game, _t.Engine.Scenes.ActiveScene);
        Assert.NotNull(_t.Engine.Scenes.FindObject("Board"));
        Assert.NotNull(_t.Engine.Scenes.FindObject("Canvas/Buttons/Ok"));
        // Lookup by name also reaches the survivors.
        Assert.Same(keeper, _t.Engine.Scenes.FindObject("Keeper"));
    }

    [Fact]
    public void Lookups_skip_inactive_objects_and_disabled_components()
    {
        _t.Engine.Scenes.Load(SceneFile.Parse(Menu));
        Assert.Null(_t.Engine.Scenes.FindObject("Hidden"));
        Linker first = _t.Engine.Scenes.FindFirst<Linker>()!;
        // The file has two Linkers, on Ok and on Hidden; the second is disabled and on an inactive
        // object, so Ok is the one found.
        Assert.Equal("Ok", first.Name);

        // Ok's Linker stays enabled itself, but its inactive object takes it out of the search,
        // and no candidate remains.
        first.SceneObject.SetActive(false);
        Assert.Null(_t.Engine.Scenes.FindFirst<Linker>());
        Assert.Null(_t.Engine.Scenes.FindObject("Ok"));
    }

    /// <summary>
    /// Each row pairs a scene text with the start of its error. Only the start is compared, so the
    /// JSON parser's own details may follow, as in the cut-off last row. That row also has no name,
    /// and the message calls the scene 'Scene'.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", "No component type is named 'NoSuchThing'.")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Linker\", \"fields\": { \"Nope\": 1 } } ] } ] }", "A: Linker has no field 'Nope'.")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Linker\", \"fields\": { \"Target\": { \"$ref\": \"ghost\" } } } ] } ] }", "A: Linker.Target: no object has the id 'ghost'.")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"active\": \"yes\" } ] }", "objects/A \"active\" must be true or false, not String.")]
    [InlineData("{ \"objects\": { } }", "\"objects\" must be a JSON array, not object.")]
    [InlineData("{ \"objects\": [ ", "The scene 'Scene' is not valid JSON")]
    public void A_bad_scene_file_is_a_clear_error_and_leaves_the_loaded_scenes_alone(string json, string message)
    {
        // Loaded first as a witness: a failing load must not have begun to replace it.
        Scene before = _t.Engine.Scenes.Load(SceneFile.Parse(Game));

        // Parse and Load share the lambda, so the error may come from either stage, such as bad
        // JSON or an unknown reference id.
        var error = Assert.Throws<SceneFormatException>(() => _t.Engine.Scenes.Load(SceneFile.Parse(json)));

        Assert.StartsWith(message, error.Message);
        Assert.Equal([before], _t.Engine.Scenes.LoadedScenes);
        Assert.NotNull(_t.Engine.Scenes.FindObject("Board"));
    }

    [Fact]
    public void A_scene_file_that_is_not_utf8_is_refused_and_one_with_a_byte_order_mark_is_read()
    {
        string folder = Path.Combine(_t.DataFolder, "scenes");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "Bad" + SceneFile.Extension);
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so the name
        // cannot be decoded.
        File.WriteAllBytes(path, [.. "{ \"objects\": [ { \"name\": \"A"u8, 0xC3, 0x28, .. "\" } ] }"u8]);

        var error = Assert.Throws<SceneFormatException>(() => _t.Engine.Scenes.LoadFile(path));

        Assert.StartsWith($"The scene file '{path}' is not UTF-8 text: ", error.Message);
        // The same path now holds UTF-16 text behind its byte order mark, so the mark must choose
        // the decoder.
        File.WriteAllBytes(path, [.. System.Text.Encoding.Unicode.GetPreamble(), .. System.Text.Encoding.Unicode.GetBytes("{ \"objects\": [ { \"name\": \"牌\" } ] }")]);
        Assert.Equal("牌", Assert.Single(_t.Engine.Scenes.LoadFile(path).RootObjects).Name);
    }

    [Fact]
    public void A_template_instantiates_fresh_copies_under_a_parent()
    {
        // The box refers to itself by id, which shows whose object each copy ends up pointing at.
        Template template = Template.Parse("""{ "name": "Box", "objects": [ { "name": "Box", "id": "box", "components": [ { "type": "Linker", "fields": { "Target": { "$ref": "box" } } } ], "children": [ { "name": "Title" } ] } ] }""");
        var parent = new SceneObject("Parent");

        SceneObject a = _t.Engine.Instantiate(template, parent);
        SceneObject b = _t.Engine.Instantiate(template, parent);

        Assert.Equal([a, b], parent.Children);
        // The id is resolved anew for each copy; a shared lookup would make both point at one box.
        Assert.Same(a, a.GetComponent<Linker>()!.Target);
        Assert.Same(b, b.GetComponent<Linker>()!.Target);
        Assert.True(a.GetComponent<Linker>()!.AwokeWithReferences);
    }

    [Fact]
    public void A_copy_remaps_references_inside_its_tree_and_shares_those_outside()
    {
        var outside = new SceneObject("Outside");
        var original = new SceneObject("Original");
        var child = new SceneObject("Child", original);
        // Awake runs here while Target is still null, so the original's AwokeWithReferences is
        // false. The true value expected of the copy must come from the copy's own Awake.
        var linker = original.AddComponent<Linker>();
        linker.Label = "hi";
        linker.Target = child;
        linker.Peer = outside.AddComponent<Recorder>();
        linker.Others = [original, outside];
        linker.Secret = 42;
        Recorder.Journal.Clear();

        SceneObject copy = _t.Engine.Instantiate(original);

        var copied = copy.GetComponent<Linker>()!;
        Assert.NotSame(linker, copied);
        Assert.Equal("hi", copied.Label);
        // Child lies inside the copied tree, so the reference moves to the new child.
        Assert.Same(copy.Find("Child"), copied.Target);
        // Outside is not part of the tree, so the copy keeps the same component.
        Assert.Same(linker.Peer, copied.Peer);
        // List elements are remapped one by one: the original becomes the copy, and the outside
        // object stays. The list itself is new, so changing one does not affect the other.
        Assert.Equal([copy, outside], copied.Others);
        Assert.NotSame(linker.Others, copied.Others);
        Assert.Equal(42, copied.Secret);
        Assert.True(copied.AwokeWithReferences);
    }

    /// <summary>
    /// Its members cover what loading and copying must handle: text, a property, object and
    /// component references, a list, and a non-public field.
    /// </summary>
    public sealed class Linker : Component
    {
        public string Label = "";

        public float Scale { get; set; } = 1;

        public SceneObject? Target;

        public Recorder? Peer;

        public List<SceneObject> Others = [];

        /// <summary>
        /// The field is internal, and the copy test expects its value to carry over.
        /// </summary>
        [SceneField]
        internal int Secret;

        public bool AwokeWithReferences { get; private set; }

        /// <summary>
        /// Taken at Awake and not updated later, so setting Target afterwards leaves it false.
        /// </summary>
        protected override void Awake() => AwokeWithReferences = Target is not null;
    }
}
