/*
 * Checks the path from prefab text to a running object for the effect and camera components.
 * ContentLoader parses the rig, the test compares the loaded settings with the text, then it
 * instantiates the rig and steps the copy for one frame. Loading and copying have their own
 * assertions, so a setting lost in one of the two steps can be told from one lost in the other.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Content;
using Engine.Effects;
using Engine.Tests.Core;

namespace Engine.Tests.Effects;

[Collection("Sequential")]
public sealed class EffectsContentTests : WorldTest
{
    /// <summary>
    /// Mixes the kinds of value the loader must read: a reference by object name, vectors as
    /// arrays, enums by name, colours as hex text, and nested curve and gradient objects. The
    /// assertions below repeat these numbers, so change both together.
    /// </summary>
    private const string Rig = """
        {
          "name": "PostHurt", "tag": "PostHurt",
          "components": [
            { "type": "CameraFollow", "fields": { "Follow": { "ref": "Target" }, "FollowOffset": [0, 0, -10], "Damping": 0.2 } },
            { "type": "CameraOffset", "fields": { "Offset": [0.5, 0, 0] } },
            { "type": "ScreenFade", "fields": { "Color": "#000000FF", "UseUnscaledTime": true } }
          ],
          "children": [
            { "name": "Target" },
            { "name": "Sparks", "transform": { "rotation": [-90, 0, 0] },
              "components": [ { "type": "ParticleEmitter", "fields": {
                  "PlayOnAwake": false, "Looping": false, "Duration": 0.2, "BurstCount": 12, "SpreadAngle": 180,
                  "StartLifetime": 0.4, "StartLifetimeRandom": 0.2, "StartColor": "#FFCC00", "SimulationSpace": "World",
                  "Direction": [0, 0, 1], "SortingLayer": "Default", "SortingOrder": 5,
                  "SizeOverLife": { "Keys": [ { "Time": 0, "Value": 1 }, { "Time": 1, "Value": 0 } ] },
                  "ColorOverLife": { "Times": [0, 1], "Colors": ["#FFFFFFFF", "#FFFFFF00"] } } } ] },
            { "name": "Trail", "components": [ { "type": "TrailRenderer", "fields": {
                  "Lifetime": 0.3, "MinVertexDistance": 0.05, "Emitting": false, "WidthMultiplier": 0.5, "SortingOrder": -1 } } ] },
            { "name": "Beam", "components": [ { "type": "LineRenderer", "fields": {
                  "UseWorldSpace": false, "Positions": [[0, 0], [0, 5]], "PointWidths": [0.4, 0.1],
                  "StartColor": "#FF0000", "EndColor": "#FF000000" } } ] }
          ]
        }
        """;

    [Fact]
    public void Every_effect_component_loads_from_content_and_its_copy_keeps_the_settings()
    {
        var problems = new List<string>();
        var rig = ContentLoader.LoadPrefabText(Rig, "Prefabs/rig", problems);
        Assert.Empty(problems);
        Assert.NotNull(rig);

        var follow = rig!.GetComponent<CameraFollow>()!;
        Assert.Same(rig.Transform.Find("Target"), follow.Follow);
        Assert.Equal(new Vector3(0, 0, -10), follow.FollowOffset);
        Assert.Equal(new Vector3(0.5f, 0, 0), rig.GetComponent<CameraOffset>()!.Offset);
        Assert.True(rig.GetComponent<ScreenFade>()!.UseUnscaledTime);

        var sparks = rig.GetComponentInChildren<ParticleEmitter>(includeInactive: true)!;
        Assert.Equal((12, 180f, SimulationSpace.World, 5), (sparks.BurstCount, sparks.SpreadAngle, sparks.SimulationSpace, sparks.SortingOrder));
        // Halfway between the keys 1 and 0 the curve gives 0.5. The gradient's alpha runs from FF
        // down to 00, so its midpoint is 0.5 as well.
        Assert.Equal(0.5f, sparks.SizeOverLife!.Evaluate(0.5f), 3);
        Assert.Equal(0.5f, sparks.ColorOverLife!.Evaluate(0.5f).A, 3);

        var beam = rig.Transform.Find("Beam")!.GetComponent<LineRenderer>()!;
        Assert.False(beam.UseWorldSpace);
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(0, 5, 0) }, beam.Positions);

        // a live copy runs with the loaded settings and its references point into the copy
        var copy = GameObject.Instantiate(rig, new Vector3(1, 1, 0), Quaternion.Identity);
        var copySparks = copy.GetComponentInChildren<ParticleEmitter>()!;
        // The text turns PlayOnAwake off, so the burst waits for this call. The next frame emits
        // the 12 particles, and the count is taken before their lifetimes of about 0.4 s run out.
        copySparks.Play();
        Host.RunFrame();
        Assert.Equal(12, copySparks.ParticleCount);
        Assert.Equal(2, copy.Transform.Find("Beam")!.GetComponent<LineRenderer>()!.PositionCount);
        Assert.Equal(0.5f, copy.Transform.Find("Trail")!.GetComponent<TrailRenderer>()!.WidthMultiplier);
        // The reference must lead to the copy's own Target child; one still pointing at the
        // prefab's child would make the copy follow an object outside itself.
        Assert.Same(copy.Transform.Find("Target"), copy.GetComponent<CameraFollow>()!.Follow);
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }
}
