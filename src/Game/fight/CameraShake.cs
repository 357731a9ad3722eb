using System.Collections;
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Rendering;

namespace Game.Fight;

/// <summary>
/// The hurt feedback: a red overlay (the main camera's child "Quad") that fades out, and a decaying, oscillating
/// random push of the virtual camera's offset. All six tuning values come from the scene; zeros do nothing.
/// </summary>
public class CameraShake : Behaviour
{
    public Renderer? m_PostMaterial;
    public float m_PostAlpha;
    public CameraOffset? m_CameraOffset;
    public Vector3 m_ShakeDir;
    public float m_ShakeStrength;
    public float m_ShakeSpeed;
    public float m_Frequency;
    public float m_Duration;

    public float nowStrength;
    public float speed;
    public float startTime;
    public float aSpeed;

    protected override void Start()
    {
        if (m_CameraOffset == null) m_CameraOffset = GetComponent<CameraOffset>();
        var quad = Camera.Main?.Transform.Find("Quad");
        m_PostMaterial = quad?.GameObject.GetComponent<Renderer>();
    }

    public void Shake()
    {
        if (m_Duration <= 0 || m_ShakeStrength <= 0 || m_ShakeDir.Length() < 0.1f || m_ShakeSpeed <= 0) return;
        m_PostMaterial?.SetColor(Renderer.ColorProperty, new Color(1, 0, 0, m_PostAlpha));
        nowStrength = m_ShakeStrength;
        speed = m_ShakeStrength / m_Duration;
        aSpeed = m_PostAlpha / m_Duration;
        startTime = Time.Now;
        StartCoroutine(ShakeRoutine());
    }

    private IEnumerator ShakeRoutine()
    {
        while (true)
        {
            if (nowStrength <= 0.05f)
            {
                m_PostMaterial?.SetColor(Renderer.ColorProperty, new Color(1, 0, 0, 0));
                if (m_CameraOffset != null) m_CameraOffset.Offset = Vector3.Zero;
                yield break;
            }
            var dt = Time.DeltaTime;
            var target = (m_ShakeDir + GameRandom.InsideUnitSphere) * nowStrength
                         * MathF.Sin((Time.Now - startTime + 1.5707964f) * m_Frequency);
            if (m_CameraOffset != null)
                m_CameraOffset.Offset = Vector3.Lerp(m_CameraOffset.Offset, target, Math.Clamp(m_ShakeSpeed * dt, 0f, 1f));
            nowStrength -= dt * speed;
            if (m_PostMaterial != null)
            {
                var a = m_PostMaterial.GetColor(Renderer.ColorProperty).A;
                m_PostMaterial.SetColor(Renderer.ColorProperty, new Color(1, 0, 0, a - aSpeed * dt));
            }
            yield return null;
        }
    }
}
