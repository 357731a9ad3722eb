using System.Collections;
using Engine;
using Engine.Audio;

namespace Game.Fight;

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
