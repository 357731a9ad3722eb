using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Game.Enemies;
using Game.Fight;
using Game.Tests.Fight;

namespace Game.Tests.Enemies;

/// <summary>Builders for the enemy tests: a stage camera with its sound children, enemy bodies and templates.</summary>
internal static class EnemyKit
{
    /// <summary>The main camera with the fight controller and the two sound children, after one frame.</summary>
    public static gameConfig Stage(FightTestKit kit, int stageLv = 1)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var gc = cam.AddComponent<gameConfig>();
        for (var k = 0; k < 2; k++)
        {
            var s = new GameObject(k == 0 ? "soundBox" : "gemSound");
            s.Transform.SetParent(cam.Transform, false);
            s.AddComponent<AudioSource>();
        }
        kit.Host.RunFrame();
        gameConfig._stageLv = stageLv;
        return gc;
    }

    /// <summary>An inactive pool template: a gem (tag "gem_N") with a body.</summary>
    public static GameObject GemTemplate(string name = "gem_N")
    {
        var t = new GameObject(name) { Tag = "gem_N" };
        t.SetActive(false);
        t.AddComponent<Body>();
        t.AddComponent<CircleCollider>().Radius = 0.2f;
        t.AddComponent<gemItem>();
        return t;
    }

    /// <summary>An inactive effect template with nothing on it.</summary>
    public static GameObject Plain(string name)
    {
        var t = new GameObject(name);
        t.SetActive(false);
        return t;
    }

    /// <summary>A live enemy body at a position; <paramref name="setup"/> runs before its creation step.</summary>
    public static enemy Body(Vector3 position, float hp = 10f, Action<enemy>? setup = null, string name = "E")
    {
        var go = new GameObject(name) { Tag = "enemy" };
        go.SetActive(false);
        go.Transform.Position = position;
        go.AddComponent<Body>();
        go.AddComponent<CircleCollider>().Radius = 0.4f;
        go.AddComponent<SpriteRenderer>();
        var e = go.AddComponent<enemy>();
        e.hp = hp;
        e.boomEffect = Plain("boom");
        setup?.Invoke(e);
        go.SetActive(true);
        return e;
    }

    public static int Active(string tag)
    {
        var list = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(tag, list);
        return list.Count;
    }

    public static List<GameObject> ActiveList(string tag)
    {
        var list = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(tag, list);
        return list;
    }

    public static int CountActiveNamed(string name)
    {
        var n = 0;
        foreach (var root in Engine.Scenes.SceneManager.ActiveScene.Roots)
            if (root.Name == name && root.ActiveSelf) n++;
        return n;
    }

    /// <summary>A facing as a signed angle in degrees (−180..180).</summary>
    public static float Signed(Transform t)
    {
        var a = PhysicSys.AngleOf(t);
        return a > 180f ? a - 360f : a;
    }
}
