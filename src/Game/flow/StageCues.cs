using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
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

/// <summary>The stage title: "Stage", "Hard", "Nightmare" or "King" with world and stage, typed over 3 s.</summary>
public class stageIDAni : Behaviour
{
    public string text = "";
    public string stageName = "";
    public bool autoName = true;

    protected override void Start()
    {
        if (autoName)
        {
            stageName = StageFlowServices.ActiveSceneName();
            text = Title(stageName, gameConfig._stageLv, text);
        }
        else text = stageName;
        var label = GetComponent<Label>();
        if (label != null) label.TweenText(text, 3f, true);
    }

    /// <summary>The title of a stage scene name at a difficulty; another difficulty or name keeps the old text.</summary>
    public static string Title(string sceneName, int stageLv, string old)
    {
        var prefix = stageLv switch { 1 => "Stage ", 2 => "Hard ", 3 => "Nightmare ", 4 => "King ", _ => null };
        if (prefix == null) return old;
        var parts = sceneName.Split('-', '_');
        if (parts.Length < 2 || parts[0].Length < 5) return old;
        return prefix + parts[0].Substring(5) + "-" + parts[1];
    }
}

/// <summary>Drives the "_Mtime" value of a wave-effect material from a curve, restarting when enabled.</summary>
public class wavetimec : Behaviour
{
    public float Speed = 1f;
    public float limit = 1.6f;
    public AnimationCurve? anim;
    [NonSerialized] public Renderer? myMaterial;
    [NonSerialized] public float lastTime;
    [NonSerialized] public float _NTime;

    protected override void Awake()
    {
        myMaterial = GetComponent<Renderer>();
        lastTime = myMaterial?.GetFloat("_Mtime") ?? 0f;
    }

    protected override void OnEnable()
    {
        _NTime = 0f;
        if (myMaterial == null) return;
        myMaterial.SetFloat("_Mtime", lastTime);
        Log.Info("OnEnable: " + myMaterial.GetFloat("_Mtime").ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        _NTime += Time.DeltaTime * Speed;
        if (anim == null || myMaterial == null) return;
        var a = anim.Evaluate(_NTime);
        if (a < limit) myMaterial.SetFloat("_Mtime", a + lastTime);
    }
}

/// <summary>Switches the fight into arcade mode 1 s after its first frame.</summary>
public class arcModeOn : Behaviour
{
    protected override void Start() => StartCoroutine(On());

    private static IEnumerator On()
    {
        yield return new WaitForSeconds(1f);
        gameConfig.arcMode = true;
    }
}

/// <summary>Plays its clip once on the main camera's effect source each time its object is enabled.</summary>
public class AudioClipPlayOnAwake : Behaviour
{
    public AudioClip? AudioClip;
    protected override void OnEnable() => StageFlowServices.PlayEffect(AudioClip);
}

/// <summary>A marker without behaviour, kept for the stage scenes that carry it.</summary>
public class startStageAnimation : Behaviour { }

/// <summary>The pop hammer: jumps sideways into the field and back while below its trigger height.</summary>
public class stageSpecialComponent : Behaviour
{
    public enum enemy_AI_mode { popHammer = 0 }

    [NonSerialized] public Engine.Physics.Body? rigi2d;
    public float value;
    public float value2;
    [NonSerialized] public Tween? tweener;
    public bool boolean;
    public enemy_AI_mode AImode = enemy_AI_mode.popHammer;
    [NonSerialized] public float period;

    protected override void Start()
    {
        rigi2d = GetComponent<Engine.Physics.Body>();
        if (AImode != enemy_AI_mode.popHammer) return;
        var x = Transform.Position.X;
        if (gameConfig._stageLv < 4)
        {
            var r = GameRandom.Range(3f, 5f);
            value = x > 0 ? r : -r;
            value2 = GameRandom.Range(4f, 9f);
            period = GameRandom.Range(2f, 6f);
        }
        else
        {
            var r = GameRandom.Range(5f, 8f);
            value = x > 0 ? -r : r;
            value2 = GameRandom.Range(10f, 15f);
            period = GameRandom.Range(1f, 3f);
        }
        tweener = Transform.TweenMoveX(value, 1f).SetAutoKill(false).Paused();
        InvokeRepeating(nameof(AI_popHammer_Back), 1f, period);
    }

    protected override void Update()
    {
        if (tweener == null || Transform.Position.Y >= value2) return;
        if (boolean) tweener.PlayBackwards();
        else tweener.PlayForward();
    }

    public void AI_popHammer_Back() => boolean = !boolean;
}

/// <summary>
/// A background layer: loops, scrolls at a constant speed or enters fast; may follow the camera sideways; darkens
/// to 0.3 grey while the player's skill runs and lightens again after.
/// </summary>
public class bank : Behaviour
{
    public float speed = 0.1f;
    public float imageLong = 24f;
    public bool repeatMode = true;
    public bool intoSpeedMode;
    public bool fallowCamera;
    public float fallowIndex;
    public bool checkSkill;
    public bool checkBlack;
    public float screenColor = 1f;

    protected override void Update()
    {
        var p = Transform.Position;
        if (fallowCamera && Camera.Main != null) p.X = Camera.Main.Transform.Position.X * fallowIndex;
        if (intoSpeedMode)
        {
            p.Y -= (p.Y > 11f ? 1f : speed) * Time.DeltaTime;
            Transform.Position = p;
            if (p.Y < -25f) { ObjectPool.GetInstance().RecycleObj(GameObject); return; }
        }
        else if (repeatMode)
        {
            p.Y = -((Time.Now * speed) % imageLong);
            Transform.Position = p;
        }
        else
        {
            p.Y -= speed * Time.DeltaTime;
            Transform.Position = p;
        }

        if (!checkSkill)
        {
            if (!gameConfig.Skilling) return;
            InvokeRepeating(nameof(blackScreen), 0f, 0.05f);
            checkSkill = true;
        }
        if (!gameConfig.Skilling && checkBlack)
        {
            InvokeRepeating(nameof(lightScreen), 0f, 0.05f);
            checkSkill = false;
        }
    }

    private void Tint()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.Color = new Color(screenColor, screenColor, screenColor, 1f);
    }

    public void blackScreen()
    {
        screenColor -= 0.05f;
        Tint();
        if (screenColor <= 0.3f || !gameConfig.Skilling)
        {
            screenColor = 0.3f;
            Tint();
            checkBlack = true;
            CancelInvoke();
        }
    }

    public void lightScreen()
    {
        screenColor += 0.05f;
        Tint();
        if (screenColor >= 1f)
        {
            screenColor = 1f;
            Tint();
            checkBlack = false;
            CancelInvoke();
        }
    }
}
