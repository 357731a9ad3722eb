/*
 * Plays one role per component, picked by ai_option. The two spin roles and the music role act
 * once at each enabling, while main polls the HP of the enemy component on its own object every
 * frame.
 */
using Engine;
using Engine.Animation;

namespace Game.Enemies;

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

    /// <summary>
    /// Looked up afresh at each use; a missing or gone controller gives null, so callers skip the
    /// cue.
    /// </summary>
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
        // Clears both flags, so the same 2 s timer method serves either spin.
        var a = Controller;
        if (a == null) return;
        a.SetBool("round", false);
        a.SetBool("roundS", false);
    }

    protected override void Start() => own = GetComponent<enemy>();

    protected override void Update()
    {
        if (ai_option != AI_Option.main || own == null || own.IsGone) return;
        // Exactly 8000 already counts, and with no latch both switches repeat each frame while HP
        // stays at or below it.
        if (own.hp <= PhaseHp)
        {
            BossKit.Switch(step2, true);
            BossKit.Switch(step1, false);
        }
    }
}
