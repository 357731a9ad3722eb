using System.Collections;
using Engine;
using Engine.Audio;
using Game.Data;
using Game.Fight;

namespace Game.Flow;

/// <summary>
/// The boss warning: it moves as every mover does; once below y 10 it shows the warning display (not when the
/// player has no HP left), fades the stage music out and, 2 s after silence, starts the boss music.
/// </summary>
public class warningUI : PhysicSys
{
    public GameObject? UIobj;
    public AudioClip? changeAudio;
    public bool insmode;
    public float j;
    public bool checkBgm = true;
    private bool switching;

    protected override void FixedUpdate()
    {
        if (Transform.Position.Y >= 10f) return;
        if (!insmode && gameConfig.playerHp > 0f)
        {
            if (UIobj != null) ObjectPool.GetInstance().GetObj(UIobj);
            insmode = true;
        }
        if (!checkBgm) return;
        var music = StageFlowServices.Music();
        j += Time.FixedDeltaTime;
        if (j >= 0.1f)
        {
            if (music != null) music.Volume -= 0.05f;
            j = 0f;
        }
        if ((music == null || music.Volume <= 0f) && !switching)
        {
            switching = true;
            StartCoroutine(SwitchMusic());
        }
    }

    private IEnumerator SwitchMusic()
    {
        checkBgm = false; // the fade is over; the switch below runs once
        yield return new WaitForSeconds(2f);
        var music = StageFlowServices.Music();
        if (music != null)
        {
            music.Volume = UserConfig.Music1;
            music.Clip = changeAudio;
            music.Play();
        }
        GameObject.Destroy(GameObject);
    }
}
