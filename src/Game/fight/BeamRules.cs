using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;
using Game.Data;

namespace Game.Fight;

/// <summary>Small helpers the beams share: the damage rule by tag and a few guarded conversions.</summary>
internal static class BeamRules
{
    /// <summary>Tags that stop the contact-cut and the trailing beam.</summary>
    public static bool StopsBeam(string tag) => tag == Tags.Enemy || tag == Tags.Boss2Card || tag == Tags.Wall || tag == Tags.EnemyBluet;

    /// <summary>
    /// One damage call by the touched object's tag: an "enemy" (the enemy unit) or an "enemyBluet" (the destructible
    /// shot) that carries a beam target takes it; every other tag (walls, cards, the plane) takes none. Answers
    /// whether a call was made.
    /// </summary>
    public static bool Hit(GameObject? other, float damage)
    {
        if (other == null || other.IsGone) return false;
        var tag = other.Tag;
        if (tag != Tags.Enemy && tag != Tags.EnemyBluet) return false;
        var target = other.GetComponent<IBeamTarget>();
        if (target == null) return false;
        target.laserHit(damage);
        return true;
    }

    /// <summary>Clamp that never throws when the bounds cross (the upper bound wins, as a min of a max does).</summary>
    public static float Clamp(float v, float lo, float hi) => MathF.Min(MathF.Max(v, lo), hi);

    /// <summary>A layer mask from names that skips (and logs once per beam) names the game has not named.</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        for (var i = 0; i < names.Length; i++)
        {
            var layer = PhysicsLayers.NameToLayer(names[i]);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Plays the first particle emitter on the object or below it.</summary>
    public static void PlayParticles(GameObject? go)
    {
        if (go == null || go.IsGone || !go.ActiveInHierarchy) return;
        go.GetComponentInChildren<ParticleEmitter>()?.Play();
    }

    public static void StopParticles(GameObject? go)
    {
        if (go == null || go.IsGone) return;
        go.GetComponentInChildren<ParticleEmitter>()?.Stop();
    }

    public static void SetActive(GameObject? go, bool on)
    {
        if (go == null || go.IsGone || go.ActiveSelf == on) return;
        go.SetActive(on);
    }

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}
