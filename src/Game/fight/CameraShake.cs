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
        // Every shake is a routine of its own, as overlapping shakes always were (each one steps the shared
        // strength, so two at once fade twice as fast); the steps and their records are reused, not made per hit.
        ShakeStep step;
        if (_freeSteps.Count > 0)
        {
            step = _freeSteps[^1];
            _freeSteps.RemoveAt(_freeSteps.Count - 1);
        }
        else step = new ShakeStep(this);
        StartCoroutineWithoutHandle(step);
    }

    private readonly List<ShakeStep> _freeSteps = new(4);

    /// <summary>One frame of a shake; false once it has ended (overlay clear, camera home).</summary>
    private bool StepShake()
    {
        if (nowStrength <= 0.05f)
        {
            m_PostMaterial?.SetColor(Renderer.ColorProperty, new Color(1, 0, 0, 0));
            if (m_CameraOffset != null) m_CameraOffset.Offset = Vector3.Zero;
            return false;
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
        return true;
    }

    /// <summary>
    /// A shake's routine body: a step a frame until the shake has ended, then back to the free steps. A routine
    /// stopped before its end (its object switched off) keeps its step, which is then simply not reused.
    /// </summary>
    private sealed class ShakeStep : IEnumerator
    {
        private readonly CameraShake _shake;
        public ShakeStep(CameraShake shake) { _shake = shake; }
        public object? Current => null;
        public bool MoveNext()
        {
            if (_shake.StepShake()) return true;
            _shake._freeSteps.Add(this);
            return false;
        }
        public void Reset() { }
    }
}
