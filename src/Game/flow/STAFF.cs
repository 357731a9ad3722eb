using Engine;
using Engine.Audio;
using Game.Data;
using Game.Fight;

namespace Game.Flow;

/// <summary>
/// The end of the last stage: the named enemies go, the credits and the clear object come in, the music fades and,
/// 5 s after silence, the credits music plays.
/// </summary>
public class STAFF : Behaviour
{
    public GameObject? enemy1, enemy2, enemy3;
    public GameObject? staff;
    public AudioClip? music;
    public GameObject? clear;
    public float j;
    private bool silent;

    protected override void Start()
    {
        foreach (var e in new[] { enemy1, enemy2, enemy3 }) if (e != null && !e.IsGone) GameObject.Destroy(e);
        var pool = ObjectPool.GetInstance();
        if (staff != null) pool.GetObj(staff);
        if (clear != null) pool.GetObj(clear, new System.Numerics.Vector3(0f, 112f, 0f));
    }

    protected override void Update()
    {
        var m = StageFlowServices.Music();
        if (m == null || silent) return;
        j += Time.DeltaTime;
        if (j >= 0.1f) { m.Volume -= 0.05f; j = 0f; }
        if (m.Volume <= 0f)
        {
            silent = true;
            Invoke(nameof(PlayCredits), 5f);
        }
    }

    public void PlayCredits()
    {
        var m = StageFlowServices.Music();
        if (m != null)
        {
            m.Volume = UserConfig.Music1;
            m.Clip = music;
            m.Play();
        }
        GameObject.Destroy(GameObject);
    }
}
