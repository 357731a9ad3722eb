// The class names are the ones the boss templates use.
#pragma warning disable CS8981
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Tweens;
using Game.Fight;

namespace Game.Enemies;

/// <summary>
/// Opening part of the first boss: flies to (0, 6), speeds <see cref="part2"/> away along its own down direction in
/// ever shorter steps, shows the fire ball and the "bossAni" animation, then hands over to <see cref="part3"/> and
/// removes itself 12 s after its first frame.
/// </summary>
public class boss1Part1 : Behaviour
{
    [NonSerialized] public Animator? animator;
    public GameObject? fireBall;
    public GameObject? part2;
    public GameObject? part3;
    public float speed;
    public float j;
    public float delay;
    public bool delayTime;

    protected override void Start()
    {
        Transform.TweenMove(new Vector3(0f, 6f, Transform.Position.Z), 5f);
        animator = GetComponent<Animator>();
        speed = 0f;
        delay = 1f;
        StartCoroutine(AImode());
    }

    private IEnumerator AImode()
    {
        yield return new WaitForSeconds(5f);
        delayTime = true;
        yield return new WaitForSeconds(2f);
        BossKit.Switch(fireBall, true);
        yield return new WaitForSeconds(3f);
        animator?.SetBool("bossAni", true);
        yield return new WaitForSeconds(2f);
        if (part3 != null && !part3.IsGone)
        {
            part3.Transform.Position = Transform.Position;
            part3.SetActive(true);
        }
        GameObject.Destroy(GameObject);
    }

    protected override void Update()
    {
        if (j >= delay && delayTime)
        {
            speed += 1f;
            j = 0f;
            delay -= delay >= 0.01f ? 0.2f : 0.01f;
        }
        j += Time.DeltaTime;
    }

    protected override void FixedUpdate()
    {
        if (part2 == null || part2.IsGone) return;
        var up = Transform.Up;
        var t = part2.Transform;
        t.Position -= up * (speed * Time.FixedDeltaTime);
        if (t.Position.Y <= -50f) speed = 0f;
    }
}

/// <summary>
/// Fourth boss: the body flies down to y 14 and then follows its front or back anchor; at Hard it spends 30 s at
/// the front and 10 s at the back in turn. A <c>light</c> part sticks to its object.
/// </summary>
public class BOSS4AI : Behaviour
{
    public enum AI_mode { boss = 0, light = 1 }

    public AI_mode ai_mode;
    [NonSerialized] public Body? rigi2d;
    public bool idelAni;
    public bool front = true;
    public GameObject?[] boss = Array.Empty<GameObject?>();

    protected override void Start()
    {
        rigi2d = GetComponent<Body>();
        if (ai_mode == AI_mode.boss && BossKit.Level == 2) Invoke(nameof(backAtt), 30f);
    }

    protected override void Update()
    {
        if (ai_mode == AI_mode.light)
        {
            var follow = boss.Length > 0 ? boss[0] : null;
            if (follow != null && !follow.IsGone) Transform.Position = follow.Transform.Position;
            return;
        }
        if (Transform.Position.Y > 14f)
        {
            if (rigi2d != null)
            {
                var up = Transform.Up;
                rigi2d.Velocity = new Vector2(-up.X, -up.Y);
            }
            return;
        }
        if (!idelAni) return;
        var anchor = boss.Length > (front ? 0 : 1) ? boss[front ? 0 : 1] : null;
        if (anchor != null && !anchor.IsGone) BossKit.EaseToward(Transform, anchor.Transform.Position, 5f, Time.DeltaTime);
    }

    private void backAtt()
    {
        front = false;
        Invoke(nameof(frontAtt), 10f);
    }

    private void frontAtt()
    {
        front = true;
        Invoke(nameof(backAtt), 30f);
    }
}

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
        if (other == null || other.IsGone || other.Tag != "wall") return;
        BossKit.Spawn(Item(0), Transform.Position);
    }
}

/// <summary>Sixth boss: an <c>AI1</c> group, when shown, sends the main body to its alternative anchor for 4.8 s.</summary>
public class BOSS6AI : Behaviour
{
    public enum AI_Option { none = 0, main = 1, AI1 = 2 }

    public GameObject? AnistartPoint;
    public GameObject? AnistartPoint_2;
    public GameObject? BOSS_Main;
    public AI_Option ai_option;

    protected override void OnEnable()
    {
        if (ai_option == AI_Option.AI1) StartCoroutine(SwapAnchor());
    }

    private IEnumerator SwapAnchor()
    {
        var e = BOSS_Main != null && !BOSS_Main.IsGone ? BOSS_Main.GetComponent<enemy>() : null;
        if (e == null) yield break;
        e.AnistartPoint = AnistartPoint_2;
        yield return new WaitForSeconds(4.8f);
        e.AnistartPoint = AnistartPoint;
    }
}

/// <summary>Seventh boss: spin cues on its animation controller, the second music, and the phase switch at 8000 HP.</summary>
public class boss7AI : Behaviour
{
    public enum AI_Option { none = 0, main = 1, AI1 = 2, AI8 = 3, tips2 = 4 }

    public const float PhaseHp = 8000f;

    public GameObject? controller;
    public GameObject? step2;
    public GameObject? step1;
    public Engine.Audio.AudioClip? bgm2;
    public AI_Option ai_option;

    [NonSerialized] private enemy? own;

    private Animator? Controller => controller != null && !controller.IsGone ? controller.GetComponent<Animator>() : null;

    protected override void OnEnable()
    {
        switch (ai_option)
        {
            case AI_Option.AI1:
                Controller?.SetBool("round", true);
                Invoke(nameof(_offAni), 2f);
                break;
            case AI_Option.AI8:
                Controller?.SetBool("roundS", true);
                Invoke(nameof(_offAni), 2f);
                break;
            case AI_Option.tips2:
                var music = BossKit.Music;
                if (music != null)
                {
                    music.Clip = bgm2;
                    music.Play();
                }
                break;
        }
    }

    private void _offAni()
    {
        var a = Controller;
        if (a == null) return;
        a.SetBool("round", false);
        a.SetBool("roundS", false);
    }

    protected override void Start() => own = GetComponent<enemy>();

    protected override void Update()
    {
        if (ai_option != AI_Option.main || own == null || own.IsGone) return;
        if (own.hp <= PhaseHp)
        {
            BossKit.Switch(step2, true);
            BossKit.Switch(step1, false);
        }
    }
}

/// <summary>Eighth boss: at 3500 HP the first phase group goes, the second comes and "CheckP2" is set.</summary>
public class BOSS8_R1 : Behaviour
{
    public const float PhaseHp = 3500f;

    public GameObject? AIP1;
    public GameObject? AIP2;

    [NonSerialized] private enemy? own;
    [NonSerialized] private Animator? ani;

    protected override void Start()
    {
        own = GetComponent<enemy>();
        ani = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (own != null && !own.IsGone && own.hp <= PhaseHp) checkAI();
    }

    private void checkAI()
    {
        BossKit.Switch(AIP1, false);
        BossKit.Switch(AIP2, true);
        ani?.SetBool("CheckP2", true);
    }
}
