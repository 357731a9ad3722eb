/*
 * Collects the LinearLaser beams of the direct children once in Start; LasersOn and LasersOff then
 * walk that stored list, so calls made before Start miss those children.
 */
using Engine;
using Engine.Animation;

namespace Game.Fight;

/// <summary>Switches every beam directly under its object, together with the animation flag "isSkill".</summary>
public class LaserCtrl : Behaviour
{
    public List<LinearLaser> m_LinearLasers = new();
    public Animator? m_Anima;

    protected override void Start()
    {
        // Entries put in beforehand are dropped, so a beam already listed is not added twice.
        m_LinearLasers.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var beam = Transform.GetChild(i).GameObject.GetComponent<LinearLaser>();
            if (beam != null) m_LinearLasers.Add(beam);
        }
        m_Anima = GetComponent<Animator>();
    }

    public void LasersOn()
    {
        for (var i = 0; i < m_LinearLasers.Count; i++) m_LinearLasers[i].LaserOn();
        // The animator is optional: without one the beams still switch.
        m_Anima?.SetBool("isSkill", true);
    }

    public void LasersOff()
    {
        for (var i = 0; i < m_LinearLasers.Count; i++) m_LinearLasers[i].LaserOff();
        m_Anima?.SetBool("isSkill", false);
    }
}
