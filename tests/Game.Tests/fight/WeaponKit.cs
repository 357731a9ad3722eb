using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Fight;

namespace Game.Tests.Fight;

/// <summary>Builders for shots, gun groups, targets and contacts used by the weapon tests.</summary>
internal static class WeaponKit
{
    /// <summary>An inactive live object used as a pool template: a shot with a body and a small collider.</summary>
    public static GameObject ShotTemplate(string name, string tag = "bullet", float speed = 0f, Action<bullet>? setup = null)
    {
        var t = new GameObject(name) { Tag = tag };
        t.SetActive(false);
        t.AddComponent<Body>();
        t.AddComponent<CircleCollider>().Radius = 0.1f;
        var b = t.AddComponent<bullet>();
        b.moveSpeed = speed;
        setup?.Invoke(b);
        return t;
    }

    /// <summary>A live shot taken from the pool at a position, facing straight up.</summary>
    public static bullet Fire(GameObject template, Vector3 position, float degrees = 0f)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        return ObjectPool.GetInstance().GetObj(template, position, rot).GetComponent<bullet>()!;
    }

    /// <summary>The fight controller on a main camera, set up from the records, after one frame.</summary>
    public static gameConfig Controller(FightTestKit kit)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var gc = cam.AddComponent<gameConfig>();
        kit.Host.RunFrame();
        return gc;
    }

    /// <summary>A target object: tagged, with a body (homing only takes objects that have one).</summary>
    public static GameObject Target(string tag, Vector3 position, string name = "target")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        go.AddComponent<Body>();
        return go;
    }

    /// <summary>A gun group at a position with n muzzles firing a template.</summary>
    public static Guns Group(int n, GameObject? shot, Vector3 position = default, Gun.GunType type = Gun.GunType.Cont)
    {
        var g = new GameObject("Gun");
        g.Transform.Position = position;
        var guns = g.AddComponent<Guns>();
        for (var k = 0; k < n; k++)
        {
            var m = new GameObject("m" + k);
            m.Transform.SetParent(g.Transform, false);
            var gun = m.AddComponent<Gun>();
            gun.m_Bullet = shot;
            gun.m_GunType = type;
        }
        return guns;
    }

    /// <summary>Delivers a contact begin to every running behaviour of <paramref name="self"/>, as the collision layer does.</summary>
    public static void Touch(GameObject self, GameObject other) =>
        Contact.Dispatch(self, ContactPhase.Begin, new Contact { Other = other });

    public static GameObject Wall(string name, string tag = "wall")
    {
        var w = new GameObject(name) { Tag = tag };
        return w;
    }

    public static List<T> All<T>(Component c) where T : class
    {
        var list = new List<T>();
        c.GetComponentsInChildren(list, true);
        return list;
    }

    /// <summary>Signed facing in degrees, −180..180.</summary>
    public static float Signed(float a) => a > 180f ? a - 360f : a;
}

/// <summary>Stands in for the enemy unit: takes a common player shot's hit and tells the shot, as the enemy will.</summary>
public class EnemyStandIn : Behaviour
{
    public int Hits { get; private set; }
    protected override void OnContactBegin(Contact contact)
    {
        var b = contact.Other.GetComponent<bullet>();
        if (b == null) return;
        if (contact.Other.CompareTag("bullet")) { Hits++; b.CollisionToEnemy(); }
        else if (contact.Other.CompareTag("bulletCross")) Hits++;
    }
}
