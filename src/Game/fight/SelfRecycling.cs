using System.Collections;
using Engine;
using Engine.Audio;

namespace Game.Fight;

/// <summary>Returns its object to the pool a fixed time after each activation, leaving an optional follow-up behind.</summary>
public class RecycleSelf : Behaviour
{
    public float RecycleTime = 3f;
    public GameObject? obj;

    // A timed call instead of a routine: pooled effects come and go by the hundred, and a routine per
    // activation would allocate. Cancelled when the object goes, so it fires at most once per activation.
    protected override void OnEnable() => Invoke(nameof(AutoRecycle), RecycleTime);

    protected override void OnDisable() => CancelInvoke(nameof(AutoRecycle));

    public void AutoRecycle()
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (CompareTag("enemybullet")) GetComponent<bullet>()?.resrtPool();
        var pool = ObjectPool.GetInstance();
        var t = Transform;
        pool.RecycleObj(GameObject);
        if (obj != null) pool.GetObj(obj, t.Position, t.Rotation);
    }
}

/// <summary>Makes the pool forget its object's template a fixed time after each activation.</summary>
public class RemoveSelf : Behaviour
{
    public float m_WaitTime = 1f;

    protected override void OnEnable()
    {
        if (m_WaitTime <= 0f) ObjectPool.GetInstance().RemoveObj(GameObject);
        else StartCoroutine(Remove());
    }

    private IEnumerator Remove()
    {
        yield return new WaitForSeconds(m_WaitTime);
        ObjectPool.GetInstance().RemoveObj(GameObject);
    }
}

/// <summary>Destroys its object shortly after its first frame (with an optional follow-up), or fades the music out.</summary>
public class destorySelf : Behaviour
{
    public float waitTime = 0.2f;
    public float j;
    public GameObject? obj;
    public bool desMusic;
    public bool objInsCheck = true;

    private bool started;

    protected override void OnDisable() => started = false;

    protected override void Update()
    {
        if (desMusic)
        {
            desM();
            return;
        }
        // One wait from the first frame decides the end; later frames would only start waits that finish after it.
        if (started) return;
        started = true;
        StartCoroutine(des());
    }

    private void desM()
    {
        if (j >= 0.1f)
        {
            var music = Camera.Main?.GetComponent<AudioSource>();
            if (music != null) music.Volume = MathF.Max(0f, music.Volume - 0.05f);
            j = 0f;
        }
        j += Time.DeltaTime;
    }

    private IEnumerator des()
    {
        yield return new WaitForSeconds(waitTime);
        if (obj == null)
        {
            GameObject.Destroy(GameObject);
            yield break;
        }
        if (objInsCheck)
        {
            ObjectPool.GetInstance().GetObj(obj, Transform.Position, Transform.Rotation);
            objInsCheck = false;
        }
        yield return new WaitForSeconds(0.01f);
        GameObject.Destroy(GameObject);
    }
}
