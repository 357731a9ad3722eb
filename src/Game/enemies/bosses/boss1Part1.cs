using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweens;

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
