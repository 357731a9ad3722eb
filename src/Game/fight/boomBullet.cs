using Engine;
using Engine.Audio;
using Engine.Physics;
using Game.Data;

namespace Game.Fight;

/// <summary>A destructible enemy shot with hit points that player shots and beams wear down.</summary>
public class boomBullet : Behaviour, IBeamTarget
{
    public float hp;
    public GameObject? boomEffect;
    public AudioClip? boomSound;
    [NonSerialized] public float j;
    public float shotDelay = 0.06f;

    /// <summary>Budget generation when no <see cref="bullet"/> on the object carries it.</summary>
    [NonSerialized] public int budgetGeneration = -1;

    [NonSerialized] private float startHp;

    protected override void Awake() => startHp = hp;

    /// <summary>A reused shot starts whole again; after a death hp is 0 or less and would end the next use at the first hit.</summary>
    protected override void OnEnable()
    {
        hp = startHp;
        j = 0f;
    }

    protected override void OnDisable() => CountOff();

    public void CountIn()
    {
        var b = GetComponent<bullet>();
        if (b != null) { b.CountIn(); return; }
        ShotBudget.CountIn(ref budgetGeneration);
    }

    public void CountOff()
    {
        var b = GetComponent<bullet>();
        if (b != null) b.CountOff();
        ShotBudget.CountOff(ref budgetGeneration);
    }

    protected override void OnContactBegin(Contact contact)
    {
        var tag = contact.Other.Tag;
        if (tag == Tags.Bullet) hp -= 1f;
        else if (tag == Tags.BulletCross) hp -= 2f;
        else return;
        if (hp <= 0f) enemyDie();
    }

    /// <summary>The beam damage factor by difficulty; King goes on down the row.</summary>
    public static float BeamFactor(int stageLv) => stageLv switch
    {
        2 => 0.8f,
        3 => 0.7f,
        >= 4 => 0.6f,
        _ => 1f,
    };

    public void laserHit(float _index)
    {
        if (Transform.Position.Y < 10f)
        {
            if (j >= shotDelay - 1e-5f)
            {
                hp -= _index * BeamFactor(gameConfig._stageLv);
                j = 0f;
            }
            j += Time.DeltaTime;
        }
        if (hp <= 0f) enemyDie();
    }

    public void laserHit() => laserHit(1f);

    public void enemyDie()
    {
        // Two hits in one step must not destroy (and count off) the shot twice.
        if (!GameObject.ActiveInHierarchy) return;
        var cam = Camera.Main;
        if (cam != null && cam.Transform.ChildCount > 0)
        {
            var src = cam.Transform.GetChild(0).GameObject.GetComponent<AudioSource>();
            if (src != null)
            {
                src.Clip = boomSound;
                src.Play();
            }
        }
        CountOff();
        ObjectPool.GetInstance().RecycleObj(GameObject);
    }
}
