using System.Numerics;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Core;

/// <summary>
/// A collider of the game's own with both switch hooks: its engine side must run beside them, before OnEnable and
/// after OnDisable, so each hook notes the proxies the collision world holds when it runs.
/// </summary>
public sealed class JournalledCircle : CircleCollider
{
    protected override void OnEnable() => Recorder.Add($"{Name}.circle.OnEnable, proxies {PhysicsSystem.Instance.Collision.ProxyCount}");
    protected override void OnDisable() => Recorder.Add($"{Name}.circle.OnDisable, proxies {PhysicsSystem.Instance.Collision.ProxyCount}");
}

/// <summary>
/// A collider whose engine side for switching off is its own while switching on is its base's: the two engine hooks
/// come from different classes, so both must still run, the own one in full.
/// </summary>
public sealed class OwnEngineDisableCircle : CircleCollider
{
    internal override void EngineDisable()
    {
        base.EngineDisable();
        Recorder.Add($"{Name}.circle.EngineDisable, proxies {PhysicsSystem.Instance.Collision.ProxyCount}");
    }
}

/// <summary>A behaviour with a disable hook only (no engine side of its own).</summary>
public sealed class DisableOnly : Behaviour
{
    protected override void OnDisable() => Recorder.Add($"{Name}.OnDisable");
}

[Collection("Sequential")]
public sealed class EngineSideSwitchTests : WorldTest
{
    public EngineSideSwitchTests() => Recorder.Journal.Clear();

    /// <summary>
    /// What each engine system holds, as one line: proxies in the collision world, bodies that moved the object in the
    /// last frame, renderers listed for drawing, effects listed.
    /// </summary>
    private string State(GameObject go, Vector3 before) =>
        $"proxies {PhysicsSystem.Instance.Collision.ProxyCount}, moved {go.Transform.Position != before}, " +
        $"drawn {Renderer.LiveCount}, effects {EffectsSystem.ListedCount}";

    public static TheoryData<string, string[]> Cases => new()
    {
        { "circle", new[] { "proxies 0, moved False, drawn 0, effects 0", "proxies 1, moved False, drawn 0, effects 0" } },
        { "box", new[] { "proxies 0, moved False, drawn 0, effects 0", "proxies 1, moved False, drawn 0, effects 0" } },
        { "body", new[] { "proxies 0, moved False, drawn 0, effects 0", "proxies 0, moved True, drawn 0, effects 0" } },
        { "sprite", new[] { "proxies 0, moved False, drawn 0, effects 0", "proxies 0, moved False, drawn 1, effects 0" } },
        // A renderer whose engine side is its own (listed with the effects too).
        { "particles", new[] { "proxies 0, moved False, drawn 0, effects 0", "proxies 0, moved False, drawn 1, effects 1" } },
        {
            "journalled circle", new[]
            {
                "o.circle.OnDisable, proxies 1", "proxies 0, moved False, drawn 0, effects 0",
                "o.circle.OnEnable, proxies 1", "proxies 1, moved False, drawn 0, effects 0",
            }
        },
        {
            "circle with its own engine side off", new[]
            {
                "o.circle.EngineDisable, proxies 0", "proxies 0, moved False, drawn 0, effects 0",
                "proxies 1, moved False, drawn 0, effects 0",
            }
        },
        {
            "everything on one object", new[]
            {
                // The box is switched after the circle: still held when the circle's OnDisable runs, not yet when its
                // OnEnable does.
                "o.circle.OnDisable, proxies 2", "o.OnDisable", "rec.OnDisable", "proxies 0, moved False, drawn 0, effects 0",
                "o.circle.OnEnable, proxies 1", "rec.OnEnable", "proxies 2, moved True, drawn 2, effects 1",
            }
        },
    };

    private static void Add(GameObject go, string what)
    {
        switch (what)
        {
            case "circle": go.AddComponent<CircleCollider>(); break;
            case "box": go.AddComponent<BoxCollider>(); break;
            case "body": go.AddComponent<Body>().Velocity = new Vector2(1, 0); break;
            case "sprite": go.AddComponent<SpriteRenderer>(); break;
            case "particles": go.AddComponent<ParticleEmitter>(); break;
            case "journalled circle": go.AddComponent<JournalledCircle>(); break;
            case "circle with its own engine side off": go.AddComponent<OwnEngineDisableCircle>(); break;
            case "everything on one object":
                go.AddComponent<JournalledCircle>();
                go.AddComponent<DisableOnly>();
                go.AddComponent<Body>().Velocity = new Vector2(1, 0);
                go.AddComponent<BoxCollider>();
                go.AddComponent<SpriteRenderer>();
                go.AddComponent<ParticleEmitter>();
                go.AddComponent<Recorder>().Label = "rec";
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Engine_components_leave_and_join_their_systems_beside_their_own_hooks(string what, string[] expected)
    {
        // Switched off and on twice, by the object and by the component: every time, the hooks the type has run in
        // component order and each engine system lets go of the component and takes it back.
        var go = new GameObject("o");
        Add(go, what);
        Host.RunFrame();
        Recorder.Journal.Clear();
        var lines = new List<string>();
        for (var round = 0; round < 2; round++)
        {
            var behaviours = go.Behaviours;
            void Switch(bool on)
            {
                if (round == 0) go.SetActive(on);
                else foreach (var b in behaviours) b.Enabled = on;
            }
            foreach (var on in new[] { false, true })
            {
                var at = go.Transform.Position;
                Switch(on);
                Host.RunFrame();
                Recorder.Journal.RemoveAll(l => !l.Contains("able", StringComparison.Ordinal));
                lines.AddRange(Recorder.Journal);
                Recorder.Journal.Clear();
                lines.Add(State(go, at));
            }
        }
        Assert.Equal(expected.Concat(expected), lines);
        Assert.Empty(Errors);
    }
}
