using System.Globalization;
using Engine;
using Engine.Physics;
using Game.Data;

namespace Game.Enemies;

/// <summary>
/// Fifth boss: body segments count themselves off a shared count as they fall; the head ends the boss (its two
/// end effects, then its parent goes) once every segment is down, and shows a spark where it meets a wall.
/// </summary>
public class BOSS5AI : Behaviour
{
    public enum AI_mode { head = 0, body = 1 }

    public AI_mode ai_mode;
    public float hp;
    public bool bodyLiveCheck = true;
    public GameObject?[] items = Array.Empty<GameObject?>();

    /// <summary>Segments still alive.</summary>
    public static int BOSS5HeadHP = 6;

    [NonSerialized] private enemy? own;

    public static void ResetForTests() => BOSS5HeadHP = 6;

    protected override void Start()
    {
        own = GetComponent<enemy>();
        // Only the head resets the count: a segment first shown after another has fallen must not set it back,
        // or the boss can never end.
        if (ai_mode == AI_mode.head) BOSS5HeadHP = 6;
    }

    protected override void Update()
    {
        if (ai_mode == AI_mode.body) CountIfDown();
        else if (BOSS5HeadHP <= 0 && bodyLiveCheck)
        {
            var p = Transform.Position;
            BossKit.Spawn(Item(1), p);
            BossKit.Spawn(Item(2), p);
            var parent = Transform.Parent;
            GameObject.Destroy(parent != null ? parent.GameObject : GameObject);
            bodyLiveCheck = false;
        }
    }

    protected override void OnDisable()
    {
        // A segment killed after this frame's check (a beam tick later in the frame) is destroyed before the
        // next frame; it still counts, once.
        if (ai_mode == AI_mode.body) CountIfDown();
    }

    private void CountIfDown()
    {
        if (!bodyLiveCheck) return;
        own ??= GetComponent<enemy>();
        if (own == null) return;
        hp = own.hp;
        if (hp > 0f) return;
        BOSS5HeadHP--;
        Log.Info("BOSS的HP还有" + BOSS5HeadHP.ToString(CultureInfo.InvariantCulture));
        bodyLiveCheck = false;
    }

    private GameObject? Item(int k) => items.Length > k ? items[k] : null;

    protected override void OnContactBegin(Contact contact) => WallSpark(contact);
    protected override void OnContactEnd(Contact contact) => WallSpark(contact);

    private void WallSpark(Contact contact)
    {
        if (ai_mode != AI_mode.head) return;
        var other = contact.Other;
        if (other == null || other.IsGone || other.Tag != Tags.Wall) return;
        BossKit.Spawn(Item(0), Transform.Position);
    }
}
