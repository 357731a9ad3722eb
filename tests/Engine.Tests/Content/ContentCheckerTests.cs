/*
 * Pins the exact wording, number and order of the content checker's messages by comparing whole
 * lists. One test passes JSON text straight to CheckText, the other writes a small folder with the
 * base class's Write and runs CheckContentRoot over it. Types and fields in the JSON are looked up
 * on the test component Loadout, so renaming one of its fields changes what a case proves.
 */
using Engine.Content;

namespace Engine.Tests.Content;

[Collection("Sequential")]
public sealed class ContentCheckerTests : ContentTest
{
    /// <summary>
    /// Messages read file, object, component in brackets, field, then the problem. The unknown type
    /// and the unknown key carry no bracketed part, since no component is involved yet.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "a", "components": [ { "type": "NoSuchComponent" } ] }""",
        "a.json: a: unknown type \"NoSuchComponent\"")]
    [InlineData("""{ "name": "a", "components": [ { "type": "Loadout", "fields": { "Hpp": 3 } } ] }""",
        "a.json: a (Loadout).Hpp: unknown field \"Hpp\" on Loadout")]
    [InlineData("""{ "name": "a", "components": [ { "type": "Loadout", "fields": { "Muzzle": { "ref": "Gun/Nope" } } } ] }""",
        "a.json: a (Loadout).Muzzle: dangling reference \"Gun/Nope\" (no such object in this file)")]
    [InlineData("""{ "name": "a", "components": [ { "type": "Loadout", "fields": { "Bullet": { "prefab": "Prefabs/gone" } } } ] }""",
        "a.json: a (Loadout).Bullet: dangling prefab reference \"Prefabs/gone\" (no such prefab)")]
    [InlineData("""{ "name": "a", "components": [ { "type": "Loadout", "fields": { "Mode": "Insane" } } ] }""",
        "a.json: a (Loadout).Mode: \"Insane\" is not a Mode (one of Easy, Normal, Hard)")]
    [InlineData("""{ "name": "a", "components": [ { "type": "Loadout", "fields": { "Hp": "many" } } ] }""",
        "a.json: a (Loadout).Hp: expects a number (Int32), got String")]
    [InlineData("""{ "name": "a", "components": [ { "type": "Loadout", "fields": { "OnFire": [ { "target": ".", "op": "Explode" } ] } } ] }""",
        "a.json: a (Loadout).OnFire: no operation \"Explode\" on .")]
    [InlineData("""{ "name": "a", "colour": "red" }""", "a.json: a: unknown key \"colour\" in object")]
    public void Each_fault_fails_with_a_clear_message(string json, string expected)
    {
        // A list of one means a second message from the same fault would fail too. The file name
        // is only a label here; nothing is written under it.
        Assert.Equal(new[] { expected }, ContentChecker.CheckText(json, "a.json"));
    }

    [Fact]
    public void The_check_of_a_content_folder_lists_every_fault_and_passes_a_sound_file()
    {
        // Adds no message of its own, and gives the scene's first entry a prefab to find.
        Write("Prefabs/good.json", """{ "name": "good", "components": [ { "type": "Loadout", "fields": { "Hp": 1 } } ] }""");
        // The misspelt type must not stop the next component from being checked, nor the misspelt
        // field the one after it.
        Write("Prefabs/bad.json", """
            { "name": "bad",
              "components": [ { "type": "Lodout" }, { "type": "Loadout", "fields": { "Speeed": 1, "Muzzle": { "ref": "nothing" } } } ] }
            """);
        // The missing entry has no name, so its message shows the prefab path in that place.
        Write("Scenes/s.json", """{ "scene": "s", "objects": [ { "prefab": "Prefabs/good" }, { "prefab": "Prefabs/missing" } ] }""");
        var problems = ContentChecker.CheckContentRoot(Root);
        Assert.Equal(new[]
        {
            "Prefabs/bad.json: bad: unknown type \"Lodout\"",
            "Prefabs/bad.json: bad (Loadout).Speeed: unknown field \"Speeed\" on Loadout",
            "Prefabs/bad.json: bad (Loadout).Muzzle: dangling reference \"nothing\" (no such object in this file)",
            "Scenes/s.json: Prefabs/missing: dangling prefab reference \"Prefabs/missing\" (no such prefab)",
        }, problems);
    }
}
