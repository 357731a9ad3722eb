/*
 * Runs a plane's timed skill and tracks which gun groups are firing. UseSkill starts a routine
 * that calls skillOn, waits, then calls skillOff; both can also be called directly. The two share
 * the global Skilling flag, the effect and object lists, and m_Guns, which holds the groups
 * switched on through this class. ChangeGuns replaces that list, AddGuns extends it and RemoveGuns
 * takes one group out, each switching the groups to match. Start collects the default groups,
 * which skillOff later puts back.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Effects;

namespace Game.Fight;

/// <summary>
/// The plane's timed skill (child 0 of a plane template): marks `Skilling`, plays its effects and sound, shows and
/// hides objects, and either switches and speeds up gun groups or raises the skill beam's damage; the end undoes it.
/// It also keeps the list of gun groups that fire now.
/// </summary>
public class Skill : Behaviour
{
    public ActionEvent m_SkillOn = new();
    public ActionEvent m_SkillOff = new();
    public SkillType m_SkillType = SkillType.ShotSpeedStrengthen;
    public float m_SkillTime = 3f;
    public List<ParticleEmitter?> m_SkillOnEFX = new();
    public List<ParticleEmitter?> m_SkillOffEFX = new();
    public List<Animator?> m_SkillAnima = new();
    public AudioClip? m_SkillOnSound;
    public AudioClip? m_SkillOffSound;
    public List<GameObject?> m_SkillObj = new();
    public List<GameObject?> m_SkillUnObj = new();
    public float m_LaserStrengthenIndex = 2f;
    public bool isAddGuns;
    public string m_AddGunsName = "SkillGun";
    /// <summary>
    /// When this list has entries it is used instead of m_AddGunsName; the name is looked up only
    /// if the list is empty. The other override lists work the same way in skillOn.
    /// </summary>
    public List<Guns?> Override_AddGuns = new();
    public bool isChangeGuns;
    public string m_ChangeGunsName = "SkillGun";
    public List<Guns?> Override_ChangeGuns = new();
    public string m_StrengthenGunsName = "Gun";
    public List<Guns?> Override_StrengthenGuns = new();
    public float m_StengthenIndex = 2f;

    // Run-time lists: which groups fire now, and the plane's own default groups. Not copied from a template.
    public List<Guns?> m_Guns { get; } = new();
    /// <summary>
    /// Start adds the "Gun" child here, and skillOff hands the list to ChangeGuns to end a gun
    /// skill.
    /// </summary>
    public List<Guns?> m_DefaultGuns { get; } = new();

    protected override void Start()
    {
        var gun = Transform.Find("Gun")?.GameObject.GetComponent<Guns>();
        // The Contains check keeps a group that was listed before Start from being entered twice.
        if (gun != null && !m_DefaultGuns.Contains(gun)) m_DefaultGuns.Add(gun);
        if (m_DefaultGuns.Count > 0) ChangeGuns(m_DefaultGuns);
    }

    public void UseSkill() => StartCoroutine(useSkill(m_SkillTime));

    private IEnumerator useSkill(float _time)
    {
        skillOn();
        yield return new WaitForSeconds(_time);
        skillOff();
    }

    public void skillOn()
    {
        gameConfig.Skilling = true;
        for (var i = 0; i < m_SkillOnEFX.Count; i++) m_SkillOnEFX[i]?.Play();
        SetAnimators(true);
        PlaySkillSound(m_SkillOnSound, false);
        ShowAll(m_SkillObj, true);
        ShowAll(m_SkillUnObj, false);
        switch (m_SkillType)
        {
            case SkillType.ShotSpeedStrengthen:
                // The change has to come before the add, because ChangeGuns clears the firing list
                // and would switch off groups that had just been added. Each list call answers
                // false when empty, which triggers the lookup by name.
                if (isChangeGuns && !ChangeGuns(Override_ChangeGuns)) ChangeGuns(m_ChangeGunsName);
                if (isAddGuns && !AddGuns(Override_AddGuns)) AddGuns(m_AddGunsName);
                // One index drives both values, so at 2 the group gets a shot multiple of 2 and a
                // bullet multiple of 2.
                if (!SetGunsSpeed(Override_StrengthenGuns, m_StengthenIndex, m_StengthenIndex))
                    SetGunsSpeed(m_StrengthenGunsName, m_StengthenIndex, m_StengthenIndex);
                break;
            case SkillType.LaserStrengthen:
                SetLaserDamMul(m_LaserStrengthenIndex);
                break;
        }
        // Raised last, so listeners find the guns, objects and beam already in their skill state.
        m_SkillOn.Invoke();
    }

    public void skillOff()
    {
        gameConfig.Skilling = false;
        for (var i = 0; i < m_SkillOnEFX.Count; i++)
        {
            if (m_SkillOnEFX[i] is { } fx) fx.Stop();
            else Log.Warning("SkillOnEFX[" + i.ToString(CultureInfo.InvariantCulture) + "]为空!");
        }
        for (var i = 0; i < m_SkillOffEFX.Count; i++)
        {
            if (m_SkillOffEFX[i] is { } fx) fx.Play();
            else Log.Warning("SkillOffEFX[" + i.ToString(CultureInfo.InvariantCulture) + "]为空!");
        }
        SetAnimators(false);
        PlaySkillSound(m_SkillOffSound, true);
        ShowAll(m_SkillObj, false);
        ShowAll(m_SkillUnObj, true);
        switch (m_SkillType)
        {
            case SkillType.ShotSpeedStrengthen:
                // With defaults present, this also switches off the groups the skill added, since
                // they are in the firing list too.
                ChangeGuns(m_DefaultGuns);
                SetGunsSpeed(m_StrengthenGunsName, 1, 1);
                break;
            case SkillType.LaserStrengthen:
                SetLaserDamMul(1);
                break;
        }
        m_SkillOff.Invoke();
    }

    private void SetAnimators(bool on)
    {
        for (var i = 0; i < m_SkillAnima.Count; i++)
        {
            if (m_SkillAnima[i] is { } a) a.SetBool("isSkill", on);
            else Log.Warning("SkillAnima[" + i.ToString(CultureInfo.InvariantCulture) + "]为空!");
        }
    }

    private static void PlaySkillSound(AudioClip? clip, bool logMissingBox)
    {
        if (clip == null) return;
        // The clip plays through a child of the main camera, replacing whatever clip that source
        // held. Only the call from skillOff logs a missing child.
        var box = Camera.Main?.Transform.Find("soundBox2");
        if (box == null)
        {
            if (logMissingBox) Log.Info("声音在主界面未查找到");
            return;
        }
        var src = box.GameObject.GetComponent<AudioSource>();
        if (src == null) return;
        src.Clip = clip;
        src.Play();
    }

    private static void ShowAll(List<GameObject?> list, bool show)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { IsGone: false } go) go.SetActive(show);
    }

    private Guns? GroupOf(string name) => Transform.Find(name)?.GameObject.GetComponent<Guns>();

    // ---- gun groups ----

    public bool ChangeGuns(List<Guns?> list)
    {
        // An empty list is refused before anything is switched off, so the current groups keep
        // firing and the caller can try a name instead.
        if (list.Count == 0) return false;
        // SwitchOffFiring empties m_Guns, so if that very list were passed in without a copy,
        // nothing would be left to switch on.
        if (ReferenceEquals(list, m_Guns)) list = new List<Guns?>(list);
        SwitchOffFiring();
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not { IsGone: false } g) continue;
            g.SwitchOn();
            m_Guns.Add(g);
        }
        return true;
    }

    public bool ChangeGuns(string name)
    {
        // Checked before the switch-off, so an unknown name leaves the current groups firing.
        if (Transform.Find(name) == null) return false;
        SwitchOffFiring();
        AddGuns(name);
        return true;
    }

    private void SwitchOffFiring()
    {
        // The groups must be switched off before the list is cleared, as the list is what tells
        // which ones are on.
        for (var i = 0; i < m_Guns.Count; i++)
            if (m_Guns[i] is { IsGone: false } g) g.SwitchOff();
        m_Guns.Clear();
    }

    public bool AddGuns(List<Guns?> list)
    {
        if (list.Count == 0) return false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not { IsGone: false } g) continue;
            g.SwitchOn();
            m_Guns.Add(g);
        }
        // True means the list had entries, even if each one was null or gone and got skipped.
        return true;
    }

    public bool AddGuns(string name)
    {
        var child = Transform.Find(name);
        if (child == null) return false;
        // A child without children of its own, or without a Guns component, is not added, yet the
        // answer is still true because the name was found.
        if (child.ChildCount > 0 && child.GameObject.GetComponent<Guns>() is { } g)
        {
            m_Guns.Add(g);
            g.SwitchOn();
        }
        return true;
    }

    public bool SetGunsSpeed(List<Guns?> list, float shotmultiple, float bulletmultiple)
    {
        if (list.Count == 0) return false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not { IsGone: false } g) continue;
            g.SetBulletsSpeedMultiple(bulletmultiple);
            g.SetShotSpeedMultiple(shotmultiple);
        }
        return true;
    }

    public bool SetGunsSpeed(string gunsname, float shotmultiple, float bulletmultiple)
    {
        var g = GroupOf(gunsname);
        // The answer tells whether the child exists, not whether it carried a Guns component to
        // change.
        if (Transform.Find(gunsname) == null) return false;
        if (g != null)
        {
            g.SetBulletsSpeedMultiple(bulletmultiple);
            g.SetShotSpeedMultiple(shotmultiple);
        }
        return true;
    }

    public void RemoveGuns(string name)
    {
        var g = GroupOf(name);
        // A group outside the firing list is left untouched, even if the child exists.
        if (g == null || !m_Guns.Contains(g)) return;
        g.SwitchOff();
        m_Guns.Remove(g);
    }

    public void SetLaserDamMul(float multiple)
    {
        var beam = Transform.Find("spawncast")?.GameObject.GetComponent<ISkillBeam>();
        // The multiple is assigned, not multiplied in, so a later call with 1 fully replaces an
        // earlier 2.
        if (beam != null) beam.DamageMultiple = multiple;
    }

    public void GunsShot(Guns guns) => guns.Shot();
}
