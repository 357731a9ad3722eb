/*
 * Loads a bullet and an enemy prefab from JSON text, checks the collider and body fields that
 * arrive, then lets live copies collide. The templates stay out of the world; Instantiate makes
 * the copies that PhysicsSystem counts and RunFrames steps. Contacts come back through the static
 * lists of ContactLog, a component in the prefab text. Those lists and the physics instance are
 * shared state, so the class sits in the Sequential collection, whose tests do not run in
 * parallel.
 */
using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Tests.Core;

namespace Engine.Tests.Physics;

[Collection("Sequential")]
public sealed class PhysicsContentTests : WorldTest
{
    private const string Shot = """
        { "name": "bullet", "tag": "bullet", "layer": 8,
          "components": [
            { "type": "CircleCollider", "fields": { "Radius": 0.1, "Offset": [0, 0.05], "IsTrigger": true } },
            { "type": "Body", "fields": { "Velocity": [0, 45] } },
            { "type": "ContactLog" } ] }
        """;

    private const string Target = """
        { "name": "enemy", "tag": "enemy", "layer": 9,
          "components": [ { "type": "BoxCollider", "fields": { "Size": [2, 0.3] } }, { "type": "ContactLog" } ],
          "children": [
            { "name": "hull", "components": [ { "type": "PolygonCollider", "fields": { "Points": [[0, 0], [1, 0], [0, 1]] } } ] },
            { "name": "spawncast", "components": [ { "type": "EdgeCollider", "fields": { "Points": [[0, 0], [0, 3], [1, 4]], "EdgeRadius": 0.05 } } ] } ] }
        """;

    [Fact]
    public void Colliders_and_bodies_load_from_content_and_copies_collide_on_their_own()
    {
        // Static lists outlive a test, so entries left by an earlier one would spoil the exact
        // counts below.
        ContactLog.Journal.Clear();
        ContactLog.Seen.Clear();
        ContactLog.Begins.Clear();
        var problems = new List<string>();
        var shot = ContentLoader.LoadPrefabText(Shot, "Prefabs/bullet", problems);
        var target = ContentLoader.LoadPrefabText(Target, "Prefabs/enemy", problems);
        Assert.Empty(problems);
        var circle = shot!.GetComponent<CircleCollider>()!;
        Assert.Equal((0.1f, new Vector2(0, 0.05f), true), (circle.Radius, circle.Offset, circle.IsTrigger));
        Assert.Equal(new Vector2(0, 45), shot.GetComponent<Body>()!.Velocity);
        var edge = target!.Transform.Find("spawncast")!.GetComponent<EdgeCollider>()!;
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 3), new Vector2(1, 4) }, edge.Points);
        Assert.Equal(3, target.Transform.Find("hull")!.GetComponent<PolygonCollider>()!.Points.Length);

        // Templates are not in the world; live copies are, each with its own state.
        Host.RunFrames(1);
        // A frame has to run first, so that a template wrongly entering the world would have had
        // its chance to register.
        Assert.Equal(0, PhysicsSystem.Instance.ColliderCount);
        var t = GameObject.Instantiate(target, new Vector3(0, 0, 0), Quaternion.Identity);
        var a = GameObject.Instantiate(shot, new Vector3(-0.5f, -3, 0), Quaternion.Identity);
        var b = GameObject.Instantiate(shot, new Vector3(0.5f, -3.4f, 0), Quaternion.Identity);
        // Three colliders from the enemy tree (box, hull polygon, spawncast edge) plus one circle
        // per bullet.
        Assert.Equal(5, PhysicsSystem.Instance.ColliderCount);
        t.Transform.Find("spawncast")!.GetComponent<EdgeCollider>()!.SetPoints(new[] { new Vector2(5, 0), new Vector2(5, 1) });
        Assert.Equal(new Vector2(0, 0), edge.Points[0]); // the template's points are not shared with the copy

        Host.RunFrames(8);
        // Two bullets with one begin apiece give exactly 2; a begin repeated on later frames of
        // the same overlap would raise the count.
        Assert.Equal(2, ContactLog.Journal.Count(l => l == "bullet begin enemy"));
        Assert.Equal(2, ContactLog.Journal.Count(l => l == "enemy begin bullet"));
        // Only the bullet's content sets IsTrigger, so one trigger side is enough to mark the
        // pair.
        Assert.All(ContactLog.Begins.Where(x => x.self == "bullet" || x.other == "bullet"), x => Assert.True(x.trigger));
        // The child hull overlaps its parent's box: colliders of one tree pair unless a body or the matrix says no.
        Assert.Contains(("enemy", "hull", false), ContactLog.Begins);
        Assert.Empty(Errors);
    }
}
