using System.Collections;
using Engine;

namespace Game.Fight;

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
