/*
 * Loads JSON prefabs and scenes from a temporary folder and checks the objects built from them.
 * The two JSON constants are written to disk by each test that needs them, then read back through
 * Prefabs, SceneManager or Resources; smaller cases hand text straight to ContentLoader. The tests
 * follow a prefab from template to copy to scene instance, and check at each stage that the
 * template keeps its own values. Problems are read from Errors or from a list passed in.
 */
using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.Tests.Content;

[Collection("Sequential")]
public sealed class ContentLoaderTests : ContentTest
{
    /// <summary>
    /// Plane refers to this prefab by path, so tests that load Plane write this file as well.
    /// </summary>
    private const string Bullet = """
        { "name": "bullet", "tag": "bullet", "layer": 9,
          "components": [ { "type": "Loadout", "fields": { "Hp": 1 } } ] }
        """;

    /// <summary>
    /// Sets the fields of Loadout in the various forms the format allows, such as vectors as lists
    /// or as x, y, z objects. References are paths from the prefab's root, so "Gun/Muzzle" means
    /// the grandchild. Gun is inactive and its Loadout disabled, to show that both flags are read.
    /// </summary>
    private const string Plane = """
        {
          "name": "plane", "tag": "Player", "layer": 8,
          "transform": { "position": [1, 2], "rotation": [0, 0, 90], "scale": [2, 2, 1] },
          "components": [
            { "type": "Loadout", "fields": {
                "Hp": 30, "Speed": 4.5, "Title": "红色", "Boss": true, "Mode": "Hard",
                "Size": [1.5, 2], "Offset": { "x": 1, "y": -1, "z": 3 }, "Turn": [0, 0, 45],
                "Tint": "#FF000080", "Glow": [0, 1, 0],
                "Levels": [1, 2, 3], "Rates": [0.5, 0.25],
                "Wave": { "Count": 4, "Delay": 0.5, "Enemies": ["a", "b"] },
                "Waves": [ { "Count": 1 }, { "Count": 2 } ],
                "Muzzle": { "ref": "Gun/Muzzle" }, "MuzzleTransform": { "ref": "Gun/Muzzle" },
                "Partner": { "ref": "Gun" }, "Bullet": { "prefab": "Prefabs/bullet" },
                "OnFire": [ { "target": ".", "op": "Fire" }, { "target": "Gun", "op": "Say", "arg": "bang" } ],
                "OnCharge": [ { "target": ".", "op": "Charge" } ],
                "Brain": { "Root": { "Type": "Sequence", "Children": [ { "Type": "Wait", "Fields": [ { "Field": "Seconds", "Value": "1" } ] } ] } },
                "_secret": 77 } }
          ],
          "children": [
            { "name": "Gun", "active": false,
              "components": [ { "type": "Loadout", "enabled": false } ],
              "children": [ { "name": "Muzzle" } ] }
          ]
        }
        """;

    [Fact]
    public void A_prefab_loads_every_kind_of_field_value_as_a_template()
    {
        Write("Prefabs/bullet.json", Bullet);
        Write("Prefabs/plane.json", Plane);
        var plane = Prefabs.Load("Prefabs/plane");
        Assert.NotNull(plane);
        Assert.Empty(Errors);
        // A template belongs to no scene; only its copies do.
        Assert.Null(plane!.Scene);
        Assert.Equal(("plane", "Player", 8), (plane.Name, plane.Tag, plane.Layer));
        // The file gives two numbers, and z stays 0.
        Assert.Equal(new Vector3(1, 2, 0), plane.Transform.LocalPosition);
        // The last argument is a number of decimals, as the angle has been through a quaternion
        // and may not come back exact.
        Assert.Equal(90f, plane.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), plane.Transform.LocalScale);

        var l = plane.GetComponent<Loadout>()!;
        Assert.Equal((30, 4.5f, "红色", true, Mode.Hard), (l.Hp, l.Speed, l.Title, l.Boss, l.Mode));
        Assert.Equal(new Vector2(1.5f, 2), l.Size);
        Assert.Equal(new Vector3(1, -1, 3), l.Offset);
        Assert.Equal(45f, Transform.ToEuler(l.Turn).Z, 3);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), l.Tint);
        // Three numbers leave alpha at 1.
        Assert.Equal(new Color(0, 1, 0, 1), l.Glow);
        Assert.Equal(new[] { 1, 2, 3 }, l.Levels);
        Assert.Equal(new[] { 0.5f, 0.25f }, l.Rates);
        Assert.Equal((4, 0.5f), (l.Wave.Count, l.Wave.Delay));
        Assert.Equal(new[] { "a", "b" }, l.Wave.Enemies);
        Assert.Equal(new[] { 1, 2 }, l.Waves.Select(w => w.Count));
        var gun = plane.Transform.Find("Gun")!.GameObject;
        Assert.False(gun.ActiveSelf);
        Assert.False(gun.GetComponent<Loadout>()!.Enabled);
        // The field's type decides what a reference yields: the same path gives a GameObject here
        // and a Transform on the next line, while "Gun" gives Partner the Loadout found on that
        // object.
        Assert.Same(plane.Transform.Find("Gun/Muzzle")!.GameObject, l.Muzzle);
        Assert.Same(l.Muzzle!.Transform, l.MuzzleTransform);
        Assert.Same(gun.GetComponent<Loadout>(), l.Partner);
        // A second load answers the same template object, so a prefab field and a direct load can
        // be compared by identity.
        Assert.Same(Prefabs.Load("Prefabs/bullet"), l.Bullet);
        // The private field is filled because it is marked SerializeField, under its own name with
        // the underscore.
        Assert.Equal(77, l.Secret);
        Assert.Equal("Sequence", l.Brain!.Root!.Type);
        // Field values inside a behaviour tree stay text, hence "1" and not 1.
        Assert.Equal("1", l.Brain.Root.Children[0].Fields[0].Value);
    }

    [Fact]
    public void Loaded_prefabs_copy_with_the_same_field_plan_and_their_event_bindings_follow_the_copy()
    {
        Write("Prefabs/bullet.json", Bullet);
        Write("Prefabs/plane.json", Plane);
        var copy = GameObject.Instantiate(Prefabs.Load("Prefabs/plane")!);
        var l = copy.GetComponent<Loadout>()!;
        Assert.Equal(77, l.Secret);
        // The reference points into the copy's own children, not back at the template's Muzzle.
        Assert.Same(copy.Transform.Find("Gun/Muzzle")!.GameObject, l.Muzzle);
        // Only the object is switched on. Its Loadout stays disabled, yet the bound call still
        // reaches it, as Heard shows below.
        copy.Transform.Find("Gun")!.GameObject.SetActive(true);
        l.OnFire.Invoke();
        // The Charge binding has no "arg" in the file, so it receives the invoked value, giving
        // "charge 0.5"; Say gets its fixed "bang" instead.
        l.OnCharge.Invoke(0.5f);
        Assert.Equal(new[] { "fire", "charge 0.5" }, l.Heard);
        Assert.Equal(new[] { "say bang" }, copy.Transform.Find("Gun")!.GetComponent<Loadout>()!.Heard);
        // Had the bindings kept their old targets, the words would have landed here.
        Assert.Empty(Prefabs.Load("Prefabs/plane")!.GetComponent<Loadout>()!.Heard);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_scene_file_instances_prefabs_with_overrides_and_loads_by_name()
    {
        Write("Prefabs/bullet.json", Bullet);
        Write("Prefabs/plane.json", Plane);
        // The scene goes by its "scene" value, stage1-1, not by its file name. The hero refers to
        // boss further down and boss refers back into hero, so references can be resolved only
        // once all the objects exist. An override path is counted from the instance's root, which
        // is the empty path.
        Write("Scenes/stage.json", """
            { "scene": "stage1-1",
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera",
                  "components": [ { "type": "Camera", "fields": { "OrthographicSize": 9.5, "BackgroundColor": "#102030" } } ] },
                { "prefab": "Prefabs/plane", "name": "hero", "transform": { "position": [0, -5, 0] },
                  "overrides": [
                    { "path": "", "type": "Loadout", "fields": { "Hp": 99, "Partner": { "ref": "boss" } } },
                    { "path": "Gun", "type": "Loadout", "fields": { "Title": "gun" } } ] },
                { "name": "boss", "components": [ { "type": "Loadout", "fields": { "Muzzle": { "ref": "hero/Gun/Muzzle" } } } ] }
              ] }
            """);
        // The answer is the number of scenes registered.
        Assert.Equal(1, SceneManager.RegisterFolder(Path.Combine(Root, "Scenes")));
        SceneManager.LoadScene("stage1-1");
        // LoadScene only asks for the switch; it happens during the next frame, so the old scene
        // is still active here.
        Assert.Equal(SceneManager.DefaultSceneName, SceneManager.ActiveSceneName);
        Host.RunFrame();
        Assert.Equal("stage1-1", SceneManager.ActiveSceneName);
        var hero = GameObject.Find("hero")!;
        var boss = GameObject.Find("boss")!;
        var l = hero.GetComponent<Loadout>()!;
        Assert.Equal(99, l.Hp);
        // An override replaces only the fields it names; Speed keeps the prefab's 4.5.
        Assert.Equal(4.5f, l.Speed);
        Assert.Same(boss.GetComponent<Loadout>(), l.Partner);
        Assert.Equal(new Vector3(0, -5, 0), hero.Transform.Position);
        Assert.Equal("gun", hero.Transform.Find("Gun")!.GetComponent<Loadout>()!.Title);
        Assert.Same(hero.Transform.Find("Gun/Muzzle")!.GameObject, boss.GetComponent<Loadout>()!.Muzzle);
        Assert.True(l.IsActiveAndEnabled);
        Assert.Equal(9.5f, Camera.Main!.OrthographicSize);
        Assert.Equal("Main Camera", Camera.Main.Name);
        // The template itself is untouched by the override.
        Assert.Equal(30, Prefabs.Load("Prefabs/plane")!.GetComponent<Loadout>()!.Hp);
        Assert.Empty(Errors);
    }

    public sealed class Gem { public int Value; }
    /// <summary>
    /// The JSON names this type without its enclosing class, so nested components are found by
    /// their short name.
    /// </summary>
    public sealed class GemHolder : Behaviour { public Gem? Gem; }

    [Fact]
    public void A_registered_value_reader_serves_its_type()
    {
        // The reader turns text into a Gem whose Value is the text's length, so "ruby" gives 4.
        ContentValues.Register<Gem>((json, ctx) =>
        {
            // The reader reports just the fault; file, object and field are put in front of it, as
            // the checker's message below shows.
            if (json.GetString() == "missing") { ctx.Error("no gem called missing"); return null; }
            return new Gem { Value = json.GetString()!.Length };
        });
        var go = ContentLoader.LoadPrefabText("""{ "name": "g", "components": [ { "type": "GemHolder", "fields": { "Gem": "ruby" } } ] }""", "g");
        Assert.Equal(4, go!.GetComponent<GemHolder>()!.Gem!.Value);
        var problems = ContentChecker.CheckText("""{ "name": "g", "components": [ { "type": "GemHolder", "fields": { "Gem": "missing" } } ] }""", "g.json");
        Assert.Equal(new[] { "g.json: g (GemHolder).Gem: no gem called missing" }, problems);
    }

    [Fact]
    public void Broken_text_logs_and_answers_nothing()
    {
        // Valid up to the point where the text stops, so the parser fails on a missing value.
        Write("Prefabs/broken.json", "{ \"name\": ");
        Assert.Null(Prefabs.Load("Prefabs/broken"));
        Assert.Contains(Errors, e => e.Contains("Prefabs/broken") && e.Contains("not valid JSON"));
        // A file that does not exist also answers null rather than throwing.
        Assert.Null(Prefabs.Load("Prefabs/none"));
    }

    [Fact]
    public void Resources_answer_prefab_templates_and_their_components()
    {
        Write("Prefabs/bullet.json", Bullet);
        // The root set by the constructor is given again after the reset, and the prefab provider
        // is ensured last, before anything is loaded.
        Resources.ResetForTests();
        Resources.ContentRoot = Root;
        Prefabs.EnsureProvider();
        var go = Resources.Load<GameObject>("Prefabs/bullet");
        Assert.Same(Prefabs.Load("Prefabs/bullet"), go);
        // Asking for a component type answers the component on the template itself, not on a copy.
        Assert.Same(go!.GetComponent<Loadout>(), Resources.Load<Loadout>("Prefabs/bullet"));
        Assert.Null(Resources.Load<GameObject>("Prefabs/none"));
    }
}

/// <summary>
/// Layer names are static state shared by all tests, so they are reset before use and again in the
/// finally block, even when an assertion fails.
/// </summary>
[Collection("Sequential")]
public sealed class ContentLayerNameTests : ContentTest
{
    /// <summary>
    /// The values are raw JSON: "Wall" keeps its quotes and is a name, 12 is a number. An
    /// undeclared name and the number 40 are both refused and leave the layer at 0.
    /// </summary>
    [Theory]
    [InlineData("\"Wall\"", 12, false)]
    [InlineData("12", 12, false)]
    [InlineData("\"Nowhere\"", 0, true)]
    [InlineData("40", 0, true)]
    public void Layers_are_numbers_or_declared_names(string value, int expected, bool problem)
    {
        Engine.Physics.PhysicsLayers.Reset();
        Engine.Physics.PhysicsLayers.SetName(12, "Wall");
        try
        {
            var problems = new List<string>();
            var go = ContentLoader.LoadPrefabText("{ \"name\": \"w\", \"layer\": " + value + " }", "w.json", problems);
            // A bad layer is reported but does not stop the object from being built.
            Assert.Equal(expected, go!.Layer);
            Assert.Equal(problem, problems.Count > 0);
        }
        finally { Engine.Physics.PhysicsLayers.Reset(); }
    }
}
