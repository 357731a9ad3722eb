using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Enemies;
using Game.Tests.Fight;

namespace Game.Tests.Enemies.Bosses;

/// <summary>The card head with its three cards and its attack groups, built as the boss template lays them out.</summary>
internal sealed class CardBoss
{
    public readonly boss2AI Head;
    public readonly Animator HeadAni;
    public readonly boss2AI L, M, R;
    public readonly GameObject Attack1, Attack2, Attack3, Back, Boom;

    public CardBoss()
    {
        Attack1 = BossTestKit.Inactive("atk1");
        Attack2 = BossTestKit.Inactive("atk2");
        Attack3 = BossTestKit.Inactive("atk3");
        Back = BossTestKit.Inactive("back");
        Boom = BossTestKit.Inactive("cardBoom");
        L = Card(boss2AI.enemy_part.bossAni_Card_L, -2f);
        M = Card(boss2AI.enemy_part.bossAni_Card_M, 0f);
        R = Card(boss2AI.enemy_part.bossAni_Card_R, 2f);
        var head = new GameObject("Head");
        head.SetActive(false);
        head.Transform.Position = new Vector3(0, 5, 0);
        HeadAni = head.AddComponent<Animator>();
        HeadAni.Controller = BossTestKit.Controller(new[] { "DrawCard", "Disappear", "shoot" }, new[] { "CardPoint" });
        HeadAni.Enabled = false;
        Head = head.AddComponent<boss2AI>();
        Head.part = boss2AI.enemy_part.bossAni_Head;
        Head.obj = Attack1;
        Head.obj2 = Attack2;
        Head.obj3 = Attack3;
        Head.obj4 = Back;
        Head.obj5 = L.GameObject;
        Head.obj6 = M.GameObject;
        Head.obj7 = R.GameObject;
        head.SetActive(true);
    }

    private boss2AI Card(boss2AI.enemy_part role, float x)
    {
        var go = new GameObject(role.ToString()) { Tag = "Boss2Card" };
        go.SetActive(false);
        go.Transform.Position = new Vector3(x, 3, 0);
        var c = go.AddComponent<boss2AI>();
        c.part = role;
        c.obj = Boom;
        return c;
    }

    public boss2AI Card(int column) => column switch { 0 => L, 1 => M, _ => R };

    public static void Hit(boss2AI card, string tag = "bullet")
    {
        var shot = new GameObject("shot") { Tag = tag };
        WeaponKit.Touch(card.GameObject, shot);
    }
}

[Collection("Sequential")]
public class CardBossTests
{
    private static int DrawCount(BossTestKit kit) => kit.LinesStartingWith("renDomCN = ");

    /// <summary>Brings up the first draw (5 s after the head is made) with a chosen arrangement.</summary>
    private static CardBoss FirstDraw(BossTestKit kit, int arrangement)
    {
        var boss = new CardBoss();
        var t = kit.RunUntil(() => DrawCount(kit) == 1);
        Assert.InRange(t, 4.98f, 5.05f);
        Assert.True(boss.L.GameObject.ActiveSelf && boss.M.GameObject.ActiveSelf && boss.R.GameObject.ActiveSelf);
        Assert.True(boss.HeadAni.GetBool("DrawCard"));
        Assert.True(boss.HeadAni.Enabled);
        boss2AI.cardN = arrangement;
        return boss;
    }

    public static IEnumerable<object[]> Arrangements()
    {
        int[,] table = { { 1, 2, 3 }, { 1, 3, 2 }, { 2, 1, 3 }, { 2, 3, 1 }, { 3, 1, 2 }, { 3, 2, 1 } };
        for (var n = 0; n < 6; n++)
            for (var col = 0; col < 3; col++)
                yield return new object[] { n, col, table[n, col] };
    }

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void The_card_left_standing_chooses_the_attack_by_the_card_table(int arrangement, int survivor, int attack)
    {
        using var kit = new BossTestKit(1);
        var boss = FirstDraw(kit, arrangement);
        for (var col = 0; col < 3; col++)
            if (col != survivor) CardBoss.Hit(boss.Card(col));
        Assert.Equal(1, boss2AI.cardNum);
        kit.Host.RunFrame();
        Assert.Equal(attack, boss2AI.bossAtkSys);
        Assert.Equal(0, boss2AI.cardNum);
        Assert.Equal(arrangement, boss.HeadAni.GetInteger("CardPoint"));
        Assert.Equal(attack >= 2, boss.HeadAni.GetBool("Disappear"));
        Assert.Contains("bossAtkSys_0 = " + attack, kit.Fight.Lines);
    }

    [Theory]
    [InlineData("bullet", true)]
    [InlineData("bulletCross", true)]
    [InlineData("Laser", true)]
    [InlineData("enemybullet", false)]
    [InlineData("Player", false)]
    [InlineData("wall", false)]
    public void A_card_breaks_only_for_player_shots_and_beams(string tag, bool breaks)
    {
        using var kit = new BossTestKit(1);
        var boss = FirstDraw(kit, 0);
        CardBoss.Hit(boss.M, tag);
        Assert.Equal(!breaks, boss.M.GameObject.ActiveSelf);
        Assert.Equal(breaks ? 2 : 3, boss2AI.cardNum);
        Assert.Equal(breaks ? 1 : 0, EnemyKit.CountActiveNamed("cardBoom"));
    }

    [Fact]
    public void Three_hits_in_one_frame_break_two_cards_and_the_last_cannot_be_shot()
    {
        using var kit = new BossTestKit(1);
        var boss = FirstDraw(kit, 3);
        CardBoss.Hit(boss.L);
        CardBoss.Hit(boss.R);
        CardBoss.Hit(boss.M);
        CardBoss.Hit(boss.M, "Laser");
        Assert.True(boss.M.GameObject.ActiveSelf);
        Assert.False(boss.L.GameObject.ActiveSelf);
        Assert.False(boss.R.GameObject.ActiveSelf);
        Assert.Equal(1, boss2AI.cardNum);
        Assert.Equal(2, EnemyKit.CountActiveNamed("cardBoom"));
        kit.Host.RunFrame();
        // cardN 3 with the middle card left: attack 3.
        Assert.Equal(3, boss2AI.bossAtkSys);
    }

    [Fact]
    public void A_second_contact_on_a_card_already_broken_in_that_step_does_nothing()
    {
        using var kit = new BossTestKit(1);
        var boss = FirstDraw(kit, 0);
        CardBoss.Hit(boss.L);
        // The collision layer dispatches from a snapshot, so a switched-off card may still hear a contact.
        Engine.Physics.Contact.Dispatch(boss.L.GameObject, Engine.Physics.ContactPhase.Begin,
            new Engine.Physics.Contact { Other = new GameObject("s") { Tag = "bullet" } });
        Assert.Equal(2, boss2AI.cardNum);
        Assert.Equal(1, EnemyKit.CountActiveNamed("cardBoom"));
    }

    // level, arrangement (left card survives), seconds from the resolution to the next draw, group switched on
    [Theory]
    [InlineData(1, 0, 9f, "atk1")]
    [InlineData(1, 4, 11f, "atk3")]
    [InlineData(1, 2, 25f, "atk2")]
    [InlineData(2, 2, 17f, "atk2")]
    [InlineData(4, 2, 17f, "atk2")]
    [InlineData(3, 4, 11f, "atk3")]
    public void The_head_attacks_and_draws_again_on_the_attack_s_schedule(int lv, int arrangement, float redraw, string group)
    {
        using var kit = new BossTestKit(lv);
        var boss = FirstDraw(kit, arrangement);
        CardBoss.Hit(boss.M);
        CardBoss.Hit(boss.R);
        kit.Host.RunFrame();
        var resolved = kit.Now;
        Assert.Equal(0, boss2AI.cardNum);
        kit.Host.RunSeconds(3.9f);
        Assert.Equal(0, EnemyKit.CountActiveNamed(group));
        kit.Host.RunSeconds(0.2f);
        Assert.Equal(1, EnemyKit.CountActiveNamed(group));
        Assert.False(boss.HeadAni.GetBool("DrawCard"));
        Assert.Equal(3, boss2AI.cardNum);
        Assert.Equal(0, boss2AI.bossAtkSys);
        // The card left standing is gone before the count is set back, so the next draw shows exactly three.
        Assert.False(boss.L.GameObject.ActiveSelf);
        var t = kit.RunUntil(() => DrawCount(kit) == 2);
        Assert.InRange(t - resolved, redraw - 0.05f, redraw + 0.05f);
        Assert.Equal(3, boss2AI.cardNum);
        Assert.True(boss.L.GameObject.ActiveSelf && boss.M.GameObject.ActiveSelf && boss.R.GameObject.ActiveSelf);
        if (group != "atk1")
        {
            Assert.False(boss.HeadAni.GetBool("Disappear"));
            Assert.True(boss.Back.ActiveSelf);
        }
    }

    [Fact]
    public void A_part_first_shown_mid_cycle_does_not_reset_the_card_count()
    {
        using var kit = new BossTestKit(1);
        var boss = FirstDraw(kit, 0);
        CardBoss.Hit(boss.L);
        CardBoss.Hit(boss.M);
        var hand = BossTestKit.Inactive("Hand", new Vector3(-3, 0, 0));
        hand.AddComponent<boss2AI>().part = boss2AI.enemy_part.idle_L;
        hand.SetActive(true);
        kit.Host.RunFrame();
        kit.Host.RunFrame();
        Assert.Equal(0, boss2AI.cardNum);
        Assert.Equal(3, boss2AI.bossAtkSys);
    }
}
