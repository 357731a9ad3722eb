using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Game.Data;

namespace Game.Fight;

/// <summary>
/// Makes a template a player plane (child 0 of the plane's root): contacts by tag, gems, colour-form changes
/// through the pool, a short window without collider after every enable, and the plane's end at HP 0.
/// </summary>
public class playerConfig : Behaviour
{
    public bool isLocalUser = true;
    public int maxPlayerHp;
    public int maxPendakHp;
    public float j;
    public AudioClip? gemSound;
    public AudioClip? penSound;
    public GameObject? DeadEffect;
    public string srcPath = "Prefabs/Character/";
    public string chaPath = "";
    public string tmpPendakString = "";
    public gameConfig? GameConfig;

    private Collider? ownCollider;

    private Collider? OwnCollider => ownCollider != null && !ownCollider.IsGone ? ownCollider : ownCollider = GetComponent<Collider>();

    /// <summary>The root of the plane: what the pool hands out and takes back.</summary>
    private GameObject Root => Transform.Parent != null ? Transform.Parent.GameObject : GameObject;

    protected override void OnEnable()
    {
        if (!isLocalUser) gameConfigP2.m_Player = GameObject;
        if (OwnCollider != null) OwnCollider.Enabled = false;
        Invoke(nameof(superUnEnable), 0.8f);
    }

    protected override void Start()
    {
        GameConfig = Camera.Main?.GetComponent<gameConfig>();
        if (OwnCollider != null) OwnCollider.Enabled = false;
        Invoke(nameof(superUnEnable), 1f);
    }

    protected override void Update()
    {
        if (isLocalUser) changeCheck();
    }

    protected override void OnDisable()
    {
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        GetComponent<Skill>()?.skillOff();
    }

    public void superUnEnable()
    {
        if (OwnCollider != null) OwnCollider.Enabled = true;
    }

    private void changeCheck()
    {
        var r = gameConfig.m_PlayerConfig;
        var noTest = GameConfig == null || !GameConfig.noPendakTestMode;
        var rGone = r == null || r.IsGone;
        // A request for another form is followed even when the request's object is gone (its name is still
        // known); the test mode only holds the plane against a request that still exists.
        var differs = r != null && r.tmpPendakString != tmpPendakString;
        if ((differs && noTest) || rGone)
        {
            if (differs) pendakSYSTEM(r!.tmpPendakString);
            else gameConfig.m_PlayerConfig = this;
        }
        if (gameConfig.playerHp <= 0 && ActiveInHierarchyOf(Root))
        {
            if (DeadEffect != null) ObjectPool.GetInstance().GetObj(DeadEffect, Transform.Position);
            ObjectPool.GetInstance().RecycleObj(Root);
        }
    }

    private static bool ActiveInHierarchyOf(GameObject go) => go.ActiveInHierarchy;

    /// <summary>Changes the plane into another form: a pooled copy of that form's template takes its place.</summary>
    public void pendakSYSTEM(string name) => ChangeForm(name, false);

    /// <summary>The variant's form change: on the variant's state, naming the shown plane instead of the live one.</summary>
    public void pendakSYSTEMP2(string name) => ChangeForm(name, true);

    private void ChangeForm(string name, bool variant)
    {
        if (variant) { gameConfigP2.pendakMode = false; gameConfigP2.Skilling = false; }
        else { gameConfig.pendakMode = false; gameConfig.Skilling = false; }
        chaPath = srcPath + name;
        if (variant) gameConfigP2.pendakMode = true;
        else gameConfig.pendakMode = true;

        ClearGroup("Gun");
        ClearGroup("SkillGun");

        var template = Templates.Load(chaPath);
        if (template == null)
        {
            // No such form: the plane flies on as it is.
            Log.Error("pendak: 模板不存在 " + chaPath);
            return;
        }
        var pool = ObjectPool.GetInstance();
        var copy = pool.GetObj(template);
        if (variant)
        {
            Log.Info(template.Name);
            gameConfigP2.characterName = template.Name;
        }
        else
        {
            Log.Info("pendak:" + template.Name);
            var next = gameConfig.PlaneConfigOf(copy);
            if (next != null) gameConfig.m_PlayerConfig = next;
        }
        copy.Transform.Position = Transform.Position;
        pool.RecycleObj(Root);
    }

    private void ClearGroup(string child)
    {
        var t = Transform.Find(child);
        if (t == null) return;
        try { t.GameObject.GetComponent<Guns>()?.ClearMyBullets(); }
        catch (Exception e) { Log.Exception(e, "ClearMyBullets " + child); }
    }

    private void playerHurt(float hp)
    {
        if (isLocalUser) (GameConfig ?? gameConfig.Main)?.playerHurt(hp);
        else Camera.Main?.GetComponent<gameConfigP2>()?.playerHurt(hp);
    }

    /// <summary>The form a colour pickup turns the plane into: prefix and model number of the record's plane id.</summary>
    public static string PickupForm(string tag)
    {
        string prefix; int id;
        switch (tag)
        {
            case Tags.PendakR: prefix = "Red_"; id = Game.Data.ScenceConfig.PlanR; break;
            case Tags.PendakY: prefix = "Yel_"; id = Game.Data.ScenceConfig.PlanY; break;
            case Tags.PendakB: prefix = "Blu_"; id = Game.Data.ScenceConfig.PlanB; break;
            case Tags.PendakG: prefix = "Gre_"; id = Game.Data.ScenceConfig.PlanG; break;
            default: return "";
        }
        // The model number is the id mod 100, as in the template file names; the last digit alone would pick
        // the wrong plane for models 10 and up.
        return prefix + (id % 100).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.Other;
        var pool = ObjectPool.GetInstance();
        switch (other.Tag)
        {
            case Tags.PendakR:
            case Tags.PendakY:
            case Tags.PendakB:
            case Tags.PendakG:
                if (isLocalUser) pendakSYSTEM(PickupForm(other.Tag));
                else pendakSYSTEMP2(PickupForm(other.Tag));
                break;
            case Tags.Enemy:
            case Tags.EnemyStone:
            case Tags.NoHpEnemy:
                playerHurt(2);
                break;
            case Tags.EnemyBluet:
                playerHurt(2);
                CountOffShot(other);
                pool.RecycleObj(other);
                break;
            case Tags.EnemyBullet:
                CountOffShot(other);
                pool.RecycleObj(other);
                break;
            case Tags.GemN:
                if (isLocalUser) gameConfig.gemScore += GemValue(other.Name);
                else gameConfigP2.gemScore += GemValue(other.Name);
                var cam = Camera.Main;
                if (cam != null && cam.Transform.ChildCount > 1)
                {
                    var src = cam.Transform.GetChild(1).GameObject.GetComponent<AudioSource>();
                    if (src != null)
                    {
                        src.Clip = gemSound;
                        src.Play();
                    }
                }
                pool.RecycleObj(other);
                break;
        }
    }

    /// <summary>Counts an enemy shot off through the shot itself, so it is counted off once and never below zero.</summary>
    private void CountOffShot(GameObject shot)
    {
        if (!isLocalUser)
        {
            gameConfigP2.bulletMaxNow--;
            return;
        }
        ShotBudget.CountOffShot(shot);
    }

    public static int GemValue(string name) => name switch
    {
        Tags.GemN => 1,
        "gem_5" => 5,
        "gem_20" => 20,
        "gem_100" => 100,
        _ => 0,
    };

    protected override void OnContactStay(Contact contact)
    {
        if (!contact.Other.CompareTag(Tags.Wall)) return;
        if (j >= 0.2f)
        {
            playerHurt(2);
            j = 0;
        }
        j += Time.DeltaTime;
    }
}
