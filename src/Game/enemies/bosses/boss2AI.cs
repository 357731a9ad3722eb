using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Engine.Tweens;
using Game.Fight;
using Game.Data;

namespace Game.Enemies;

/// <summary>
/// One role of the card boss, chosen by <see cref="part"/>: the card head that draws three cards and attacks with
/// the number on the one the player leaves standing, the three cards, the hands, the phase-3 head and the three
/// centre pieces. Roles other than the head and the cards run their pattern each time their object is enabled.
/// </summary>
public class boss2AI : quvimoFunction
{
    public enum enemy_part
    {
        head = 0, head_P3 = 1, LH = 2, RH = 3, LH_Mode2 = 4, MH_Mode2 = 5, part2Center = 6, part3Center = 7,
        idle_L = 8, idle_R = 9, part1Center = 10, bossAni_Head = 11, bossAni_Card_L = 12, bossAni_Card_M = 13,
        bossAni_Card_R = 14,
    }

    [NonSerialized] public Animator? ani;
    [NonSerialized] public Vector2 startPoint;
    [NonSerialized] public GameObject? playerTarget;
    public GameObject? obj;
    public GameObject? obj2;
    public GameObject? obj3;
    public GameObject? obj4;
    public GameObject? obj5;
    public GameObject? obj6;
    public GameObject? obj7;
    public AudioClip? boomSound;
    public enemy_part part;

    /// <summary>Cards still standing.</summary>
    public static int cardNum = 3;
    /// <summary>Attack chosen by the remaining card; 0 = none.</summary>
    public static int bossAtkSys;
    /// <summary>The drawn arrangement, 0 to 5.</summary>
    public static int cardN;

    /// <summary>Attack number on the left, middle and right card for each arrangement (the six orders of 1, 2, 3).</summary>
    private static readonly int[,] CardTable =
    {
        { 1, 2, 3 }, { 1, 3, 2 }, { 2, 1, 3 }, { 2, 3, 1 }, { 3, 1, 2 }, { 3, 2, 1 },
    };

    private static readonly string[] CardNText = BossKit.Numbered("cardN = ", 0, 5);
    private static readonly string[] AtkText0 = BossKit.Numbered("bossAtkSys_0 = ", 0, 3);

    public static void ResetForTests()
    {
        cardNum = 3;
        bossAtkSys = 0;
        cardN = 0;
    }

    /// <summary>The attack number the card table gives for a card role and an arrangement; 0 for other roles.</summary>
    public static int CardValue(enemy_part card, int arrangement)
    {
        var col = card switch
        {
            enemy_part.bossAni_Card_L => 0,
            enemy_part.bossAni_Card_M => 1,
            enemy_part.bossAni_Card_R => 2,
            _ => -1,
        };
        if (col < 0 || arrangement < 0 || arrangement > 5) return 0;
        return CardTable[arrangement, col];
    }

    /// <summary>Seconds until the head comes back after attack 2.</summary>
    public static float Attack2Return(int stageLv) => stageLv == 1 ? 18f : 10f;

    private bool IsCard => part is enemy_part.bossAni_Card_L or enemy_part.bossAni_Card_M or enemy_part.bossAni_Card_R;

    // ---- engine calls ----

    protected override void Awake()
    {
        if (part == enemy_part.bossAni_Head) Invoke(nameof(headAni), 5f);
    }

    protected override void OnEnable()
    {
        RecordStart();
        switch (part)
        {
            case enemy_part.LH:
            case enemy_part.RH:
                if (BossKit.Level <= 2) Mode1();
                else
                {
                    playerTarget = FindClosestEnemy(Tags.Player);
                    if (part == enemy_part.LH) Mode1_Hard();
                    else Invoke(nameof(Mode1_Hard_R), 1.5f);
                }
                break;
            case enemy_part.LH_Mode2: Mode2(); break;
            case enemy_part.MH_Mode2: Mode2_H(); break;
            case enemy_part.head_P3:
                if (obj3 != null && !obj3.IsGone)
                {
                    var p = obj3.Transform.Position;
                    obj3.Transform.TweenMove(new Vector3(p.X, 9f, p.Z), 1f);
                }
                StartCoroutine(Head_P3_H());
                Invoke(nameof(Head_P3_Head), 1f);
                break;
            case enemy_part.part1Center: Part1Center(); break;
            case enemy_part.part2Center:
                sideShotsDone = BossKit.Level < 3;
                StartCoroutine(Part2Center());
                if (BossKit.Level >= 3) StartCoroutine(Part2Center_Lv3());
                break;
            case enemy_part.part3Center: Part3Center(); break;
        }
    }

    protected override void Start()
    {
        RecordStart();
        ani = GetComponent<Animator>();
        // The class-wide cycle is reset once, by the card head. A part first shown in the middle of a cycle
        // (a card enabled by the draw, a hand shown later) must not set the count back, or the head never resolves.
        if (part == enemy_part.bossAni_Head) ResetForTests();
    }

    protected override void OnDisable()
    {
        if (IsCard) cardNum--;
    }

    protected override void Update()
    {
        if (IsCard)
        {
            if (cardNum == 1)
            {
                Log.Info(BossKit.Text(CardNText, 0, "cardN = ", cardN));
                bossAtkSys = CardValue(part, cardN);
                Log.Info(BossKit.Text(AtkText0, 0, "bossAtkSys_0 = ", bossAtkSys));
            }
        }
        else if (part == enemy_part.bossAni_Head && bossAtkSys != 0 && cardNum == 1)
        {
            ani?.SetInteger("CardPoint", cardN);
            StartCoroutine(centerPartContral());
            cardNum = 0;
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (!IsCard || !IsActiveAndEnabled) return;
        var other = contact.Other;
        if (other == null || other.IsGone) return;
        var tag = other.Tag;
        if (tag != Tags.Bullet && tag != Tags.BulletCross && tag != Tags.Laser) return;
        // The last card cannot be shot away: its number decides the attack.
        if (cardNum < 2) return;
        var here = Transform.Position;
        GameObject.SetActive(false);
        if (obj != null && !obj.IsGone) ObjectPool.GetInstance().GetObj(obj, here);
        var box = GameObject.Find("soundBox");
        if (boomSound != null && box != null) box.GetComponent<AudioSource>()?.PlayOneShot(boomSound);
    }

    private void RecordStart()
    {
        var p = Transform.Position;
        startPoint = new Vector2(p.X, p.Y);
    }

    // ---- the card cycle ----

    private void headAni()
    {
        BossKit.Switch(obj5, true);
        BossKit.Switch(obj6, true);
        BossKit.Switch(obj7, true);
        cardN = GameRandom.Range(0, 6);
        Log.Info("renDomCN = " + cardN.ToString(CultureInfo.InvariantCulture));
        ani ??= GetComponent<Animator>();
        if (ani != null)
        {
            ani.SetBool("DrawCard", true);
            ani.Enabled = true;
        }
    }

    private IEnumerator centerPartContral()
    {
        if (bossAtkSys is 2 or 3) ani?.SetBool("Disappear", true);
        yield return new WaitForSeconds(1f);
        ani?.SetBool("DrawCard", false);
        yield return new WaitForSeconds(3f);
        Log.Info("bossAtkSys = " + bossAtkSys.ToString(CultureInfo.InvariantCulture));
        if (part == enemy_part.bossAni_Head)
        {
            switch (bossAtkSys)
            {
                case 1:
                    BossKit.Switch(obj, true);
                    Invoke(nameof(headAni), 5f);
                    break;
                case 2:
                    StartCoroutine(headReturn(Attack2Return(BossKit.Level)));
                    BossKit.Switch(obj2, true);
                    break;
                case 3:
                    StartCoroutine(headReturn(4f));
                    BossKit.Switch(obj3, true);
                    break;
            }
            // The card left standing goes now, before the count is set back: the next draw then shows exactly
            // three cards and a leftover card cannot be shot between draws to throw the count off.
            HideCards();
        }
        cardNum = 3;
        bossAtkSys = 0;
    }

    private void HideCards()
    {
        BossKit.Switch(obj5, false);
        BossKit.Switch(obj6, false);
        BossKit.Switch(obj7, false);
    }

    private IEnumerator headReturn(float time)
    {
        yield return new WaitForSeconds(time);
        if (part != enemy_part.bossAni_Head) yield break;
        ani?.SetBool("Disappear", false);
        BossKit.Switch(obj4, true);
        yield return new WaitForSeconds(3f);
        headAni();
    }

    // ---- patterns on enabling ----

    private Vector3 At(float x, float y) => new(x, y, Transform.Position.Z);
    private Vector3 Home => At(startPoint.X, startPoint.Y);

    private Sequence NewSequence() => Tweens.Sequence().SetTarget(Transform);

    private void Mode1()
    {
        Log.Info("mode1");
        var left = startPoint.X < 0f;
        var s = NewSequence();
        if (left) s.Insert(0.25f, Transform.TweenMove(At(4.1f, -7.7f), 0.5f));
        else s.Insert(1.25f, Transform.TweenMove(At(-4.1f, -7.7f), 0.5f));
        s.Append(Transform.TweenMove(Home, 1f));
        if (BossKit.Level == 2)
        {
            s.Insert(2.25f, Transform.TweenMove(At(left ? -1.3f : 1.3f, 2.5f), 0.5f));
            s.Append(Transform.TweenMoveY(-7.7f, 0.3f));
            s.Append(Transform.TweenMove(Home, 1f));
        }
    }

    private void Mode1_Hard()
    {
        if (part != enemy_part.LH) return;
        var s = NewSequence();
        if (playerTarget != null) s.Append(Transform.TweenMove(At(playerTarget.Transform.Position.X, playerTarget.Transform.Position.Y), 0.5f));
        s.Append(Transform.TweenMove(Home, 1f));
        s.Insert(3f, Transform.TweenMove(At(-1.3f, 2.5f), 0.5f));
        s.AppendCallback(() => CloseIn(-1f));
    }

    private void Mode1_Hard_R()
    {
        if (part != enemy_part.RH) return;
        playerTarget = FindClosestEnemy(Tags.Player);
        var s = NewSequence();
        if (playerTarget != null) s.Append(Transform.TweenMove(At(playerTarget.Transform.Position.X, playerTarget.Transform.Position.Y), 0.5f));
        s.Append(Transform.TweenMove(Home, 1f));
        s.Append(Transform.TweenMove(At(1.3f, 2.5f), 0.5f));
        s.AppendCallback(() => CloseIn(1f));
    }

    /// <summary>The hands' last grab: beside the player by <paramref name="side"/>, then home.</summary>
    private void CloseIn(float side)
    {
        playerTarget = FindClosestEnemy(Tags.Player);
        var s = NewSequence();
        if (playerTarget != null)
        {
            var p = playerTarget.Transform.Position;
            s.Append(Transform.TweenMove(At(p.X + side, p.Y), 0.3f));
        }
        s.Append(Transform.TweenMove(Home, 1f));
    }

    private void Mode2()
    {
        var x = Transform.Position.X;
        var lv1 = BossKit.Level == 1;
        BossKit.Spawn(lv1 ? obj : obj2, At(x, 0f));
        NewSequence().Insert(lv1 ? 3f : 1f, Transform.TweenMove(At(x, -15f), lv1 ? 1.5f : 1.2f));
    }

    private void Mode2_H()
    {
        var p = Transform.Position;
        BossKit.Spawn(obj2, At(0f, p.Y));
        NewSequence().Insert(1f, Transform.TweenMove(At(p.X < 0f ? 10f : -10f, p.Y), 1.2f));
    }

    private void Head_P3_Head()
    {
        if (obj3 == null || obj3.IsGone) return;
        playerTarget = FindClosestEnemy(Tags.Player);
        var body = obj3.Transform;
        var z = body.Position.Z;
        var s = Tweens.Sequence().SetTarget(body);
        if (playerTarget != null) s.Append(body.TweenMove(new Vector3(playerTarget.Transform.Position.X > 0f ? 3f : -3f, 8f, z), 3f));
        s.Append(body.TweenMove(new Vector3(0f, 20f, z), 1.5f));
    }

    private void HeadShot()
    {
        var p = Transform.Position;
        BossKit.Spawn(obj, new Vector3(p.X, p.Y - 0.5f, p.Z));
    }

    private IEnumerator Head_P3_H()
    {
        yield return new WaitForSeconds(1f);
        switch (BossKit.Level)
        {
            case 1:
                yield return new WaitForSeconds(0.5f);
                HeadShot();
                yield return new WaitForSeconds(1.5f);
                HeadShot();
                break;
            case 2:
                for (var k = 0; k < 10; k++) { HeadShot(); yield return new WaitForSeconds(0.25f); }
                break;
            case 3:
                for (var k = 0; k < 20; k++) { HeadShot(); yield return new WaitForSeconds(0.125f); }
                break;
        }
        ani?.SetBool("shoot", true);
    }

    private void Part1Center()
    {
        BossKit.Switch(obj, true);
        BossKit.Switch(obj2, true);
        BossKit.Switch(obj3, false);
        BossKit.Switch(obj4, false);
        Invoke(nameof(P1CenterReturn), 5f);
    }

    private void P1CenterReturn()
    {
        if (part != enemy_part.part1Center) return;
        BossKit.Switch(obj, false);
        BossKit.Switch(obj2, false);
        BossKit.Switch(obj3, true);
        BossKit.Switch(obj4, true);
    }

    private static readonly float[] PairDistances = { 1f, 3f, 5f, 3f, 1f };

    [NonSerialized] private bool sideShotsDone;

    private IEnumerator Part2Center()
    {
        yield return new WaitForSeconds(1f);
        if (BossKit.Level == 1)
        {
            for (var k = 0; k < PairDistances.Length; k++)
            {
                var d = PairDistances[k];
                BossKit.Spawn(obj, At(-d, 11.4f));
                BossKit.Spawn(obj2, At(d, 11.4f));
                if (k < PairDistances.Length - 1) yield return new WaitForSeconds(3f);
            }
        }
        else
        {
            for (var k = 1; k <= 20; k++)
            {
                playerTarget = FindClosestEnemy(Tags.Player);
                if (playerTarget != null) BossKit.Spawn(k % 2 == 1 ? obj : obj2, At(playerTarget.Transform.Position.X, 11.4f));
                if (k < 20) yield return new WaitForSeconds(0.3f);
            }
        }
        // Both routines end on the same frame; the side shots finish their last one before the piece goes.
        while (!sideShotsDone) yield return null;
        GameObject.SetActive(false);
    }

    private IEnumerator Part2Center_Lv3()
    {
        yield return new WaitForSeconds(1f);
        for (var k = 1; k <= 20; k++)
        {
            playerTarget = FindClosestEnemy(Tags.Player);
            if (playerTarget != null)
            {
                var y = playerTarget.Transform.Position.Y;
                if (k % 2 == 1) BossKit.Spawn(obj3, At(-8.2f, y));
                else BossKit.Spawn(obj4, At(8.2f, y));
            }
            if (k < 20) yield return new WaitForSeconds(0.3f);
        }
        sideShotsDone = true;
    }

    private void Part3Center()
    {
        BossKit.Switch(obj, true);
        if (obj3 != null && !obj3.IsGone)
        {
            var a = obj3.GetComponent<Animator>();
            if (a != null) a.Enabled = false;
        }
        if (BossKit.Level == 3) BossKit.Switch(obj4, true);
        if (BossKit.Level == 1) BossKit.Switch(obj2, true);
    }
}
