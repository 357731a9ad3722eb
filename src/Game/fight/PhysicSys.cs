using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Data;

namespace Game.Fight;

/// <summary>
/// Base of everything that flies along its own up axis: sets the body's velocity every frame from the speed and
/// the facing, and turns toward the nearest "Player" (enemy shots) or "enemy" (homing player shots).
/// </summary>
/// <remarks>
/// The homing works like a routine started every frame that waits and then runs one step. Starting a routine
/// per shot per frame would allocate, so the same timing is kept with two small bit sets: what was started in
/// this frame's <see cref="Update"/> runs its one step in the next frame's <see cref="LateUpdate"/> (after the
/// frame's routines would have run); the player's homing waits its 0.1 s from its first start first. Deactivating
/// the object drops what is pending, as it would stop routines. While nothing is pending the late step is set idle,
/// so the frame does not call it; an Update that starts a step sets it back.
/// </remarks>
public class PhysicSys : Behaviour
{
    public Body? rigi2d;
    public float moveSpeed;
    public float moveSpeedMultiple = 1f;
    public float tmpSpeed;
    public bool playerfollowBluetMode;
    public bool enemyfollowBluetMode;
    public bool enemyfollowStaticBluetMode;
    public bool enemylookAtPlayer;
    public bool isCtrlMove = true;

    // Run-time state: not copied from a template.
    [NonSerialized] public GameObject? target;
    [NonSerialized] public bool findTatget;
    [NonSerialized] public bool OnceFollow;
    [NonSerialized] public float t;
    [NonSerialized] public float i;

    private const byte OnceAim = 1, PlayerTurn = 2, EnemyTurn = 4;
    private const float PlayerHomingWait = 0.1f;

    [NonSerialized] private byte startedThisFrame;
    [NonSerialized] private byte startedLastFrame;
    [NonSerialized] private float enemyTurnFirstStart = -1f;
    [NonSerialized] private SpriteRenderer? sprite;

    /// <summary>Candidates of the tag search; one list for every shot, filled and cleared by each search.</summary>
    [ScratchBuffer]
    private static readonly List<GameObject> Found = new();
    private static readonly Comparison<GameObject> SceneOrder = GameObject.CompareSceneOrder;

    protected override void Awake() => CreationStep();

    /// <summary>The base's creation step; kept apart so that subclasses with their own creation step can call it.</summary>
    protected void CreationStep()
    {
        // Nothing is due yet: the late step waits until an Update starts a homing step.
        SetHooksIdle(FrameHooks.LateUpdate, true);
        rigi2d = GetComponent<Body>();
        // Shot templates draw on the child "New Sprite"; the object's own renderer comes first when it has one.
        sprite = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(true);
        if (enemyfollowBluetMode)
        {
            tmpSpeed = gameConfig._stageLv < 4 ? moveSpeed : 25f;
            moveSpeed = 0f;
        }
    }

    protected override void OnEnable() => DropTarget();

    protected override void OnDisable()
    {
        DropTarget();
        Deactivated();
    }

    /// <summary>What a subclass adds to the base's step when disabled, which it must keep whole.</summary>
    protected virtual void Deactivated() { }

    /// <summary>Target and one-way flags back to the start of an activation; pending homing steps end.</summary>
    protected void DropTarget()
    {
        target = null;
        findTatget = false;
        OnceFollow = false;
        startedThisFrame = 0;
        startedLastFrame = 0;
        enemyTurnFirstStart = -1f;
        SetHooksIdle(FrameHooks.LateUpdate, true);
    }

    protected override void Update()
    {
        if (enemyfollowBluetMode) startedThisFrame |= OnceAim;
        if (enemyfollowStaticBluetMode || enemylookAtPlayer) startedThisFrame |= PlayerTurn;
        if (isCtrlMove && rigi2d != null)
        {
            var up = Transform.Up;
            var s = moveSpeed * moveSpeedMultiple;
            rigi2d.Velocity = new Vector2(up.X * s, up.Y * s);
        }
        if (playerfollowBluetMode)
        {
            startedThisFrame |= EnemyTurn;
            if (enemyTurnFirstStart < 0f) enemyTurnFirstStart = Time.Now;
        }
        if (startedThisFrame != 0) SetHooksIdle(FrameHooks.LateUpdate, false);
    }

    // Sealed: it sets itself idle when nothing is due, which would silence a subclass's own late step too.
    protected sealed override void LateUpdate()
    {
        int due = startedLastFrame;
        startedLastFrame = startedThisFrame;
        startedThisFrame = 0;
        // With nothing started in the last two Updates this step does nothing: leave the late walk until an Update
        // starts one again (most shots never home, and the frame need not walk them).
        if (startedLastFrame == 0) SetHooksIdle(FrameHooks.LateUpdate, true);
        // The player's homing steps begin once 0.1 s has passed since its first start in this activation.
        if ((due & EnemyTurn) != 0 && !(enemyTurnFirstStart >= 0f && Time.Now + 1e-5f >= enemyTurnFirstStart + PlayerHomingWait))
            due &= ~EnemyTurn;
        if (due == 0) return;
        if ((due & OnceAim) != 0) HomingStep(Tags.Player, false);
        if ((due & PlayerTurn) != 0) HomingStep(Tags.Player, true);
        if ((due & EnemyTurn) != 0) HomingStep(Tags.Enemy, true);
    }

    /// <summary>One homing step toward objects tagged <paramref name="tagName"/> (what one routine runs).</summary>
    public void HomingStep(string tagName, bool staticFollow)
    {
        var dt = Time.DeltaTime;
        if (target != null && (target.IsGone || !target.ActiveInHierarchy)) target = FindClosestEnemy(tagName);
        if (target != null || findTatget)
        {
            if (enemyfollowBluetMode)
            {
                if (target != null && sprite != null && !sprite.IsGone) sprite.Color = new Color(1f, 1f, 1f, 1f);
                moveSpeed = tmpSpeed;
            }
            if (target != null && target.Transform.Position.Y < 10f)
            {
                var own = Transform.Position;
                var tp = target.Transform.Position;
                var d = new Vector2(tp.X - own.X, tp.Y - own.Y);
                if (staticFollow)
                {
                    if (enemyfollowStaticBluetMode)
                    {
                        if (tp.Y < own.Y)
                        {
                            var w = Mathf.Clamp01(t);
                            var up = Transform.Up;
                            SetUp(Transform, new Vector2(Mathf.Lerp(up.X, d.X, w), Mathf.Lerp(up.Y, d.Y, w)));
                        }
                    }
                    else if (enemylookAtPlayer)
                    {
                        SetUp(Transform, d);
                    }
                    else
                    {
                        SetUp(Transform, Slerp(new Vector2(Transform.Up.X, Transform.Up.Y), d, Mathf.Clamp01(dt * 20f)));
                    }
                }
                else if (!OnceFollow)
                {
                    SetUp(Transform, d);
                    OnceFollow = true;
                }
            }
        }
        else
        {
            t = 0f;
            target = FindClosestEnemy(tagName);
            if (target != null && target.Transform.Position.Y > 10f) target = null;
            findTatget = true;
        }
        t += dt * (enemyfollowStaticBluetMode ? 0.04f : 0.08f);
    }

    /// <summary>The nearest active object with the tag; ties keep the first found. Null when it is unfit.</summary>
    public GameObject? FindClosestEnemy(string tagName) => FindClosestEnemy(tagName, null);

    /// <summary>As <see cref="FindClosestEnemy(string)"/>, asking <paramref name="isTraget"/> about each closer candidate.</summary>
    /// <remarks>
    /// Candidates come from the engine's index of active objects by tag, so a homing shot pays for the targets and
    /// not for every object of the scene. The result is the scene walk's: the nearest, the first met of equally
    /// near ones, and with a question, candidates asked in the order the walk meets them.
    /// </remarks>
    public GameObject? FindClosestEnemy(string tagName, Func<GameObject, bool>? isTraget)
    {
        GameObject.FindActiveWithTag(tagName, Found);
        var own = Transform.Position;
        if (isTraget != null || !NearestOf(Found, own))
        {
            // Asking, or distances that do not compare (NaN): the walk's own order decides, so go through it.
            if (Found.Count > 1) Found.Sort(SceneOrder);
            var best = float.PositiveInfinity;
            for (var k = 0; k < Found.Count; k++)
            {
                var go = Found[k];
                var dist = DistanceSquared(go, own);
                if (dist >= best) continue;
                if (isTraget != null && !isTraget(go)) continue;
                best = dist;
                target = go;
            }
        }
        Found.Clear();
        if (target != null && !target.IsGone && target.ActiveInHierarchy && target.GetComponent<Body>() != null) return target;
        return null;
    }

    /// <summary>
    /// The nearest candidate, the first in scene order among equally near ones, into <see cref="target"/> (left as
    /// it was when nothing is nearer than infinity). False, with nothing changed, when a distance is NaN.
    /// </summary>
    private bool NearestOf(List<GameObject> candidates, Vector3 own)
    {
        var best = float.PositiveInfinity;
        GameObject? chosen = null;
        for (var k = 0; k < candidates.Count; k++)
        {
            var go = candidates[k];
            var dist = DistanceSquared(go, own);
            if (float.IsNaN(dist)) return false;
            if (dist > best || (dist == best && (chosen == null || GameObject.CompareSceneOrder(go, chosen) > 0))) continue;
            best = dist;
            chosen = go;
        }
        if (chosen != null) target = chosen;
        return true;
    }

    private static float DistanceSquared(GameObject go, Vector3 own)
    {
        var p = go.Transform.Position;
        var dx = p.X - own.X;
        var dy = p.Y - own.Y;
        var dz = p.Z - own.Z;
        return dx * dx + dy * dy + dz * dz;
    }

    // ---- 2D turning helpers ----

    /// <summary>Turns the object about the screen normal so its up axis points along <paramref name="dir"/>; a zero vector leaves it.</summary>
    public static void SetUp(Transform tr, Vector2 dir)
    {
        if (dir.X * dir.X + dir.Y * dir.Y < 1e-12f) return;
        tr.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-dir.X, dir.Y));
    }

    /// <summary>Turns the object to an absolute angle about the screen normal (degrees, counterclockwise).</summary>
    public static void SetAngle(Transform tr, float degrees) =>
        tr.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    /// <summary>The facing about the screen normal in degrees, 0..360.</summary>
    public static float AngleOf(Transform tr)
    {
        var up = tr.Up;
        var a = MathF.Atan2(-up.X, up.Y) * (180f / MathF.PI);
        if (a < 0f) a += 360f;
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>Spherical blend of two directions (lengths blended linearly), as vectors turn in the plane.</summary>
    public static Vector2 Slerp(Vector2 a, Vector2 b, float w)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector2.Lerp(a, b, w);
        var ua = a / la;
        var ub = b / lb;
        var dot = Math.Clamp(Vector2.Dot(ua, ub), -1f, 1f);
        var angle = MathF.Acos(dot) * w;
        var cross = ua.X * ub.Y - ua.Y * ub.X;
        if (cross < 0f) angle = -angle;
        // Opposite directions: turn counterclockwise.
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        var dir = new Vector2(ua.X * c - ua.Y * s, ua.X * s + ua.Y * c);
        return dir * Mathf.Lerp(la, lb, w);
    }
}
