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

/// <summary>
/// The object the stage camera follows: on screens narrower than 3:5 it slides sideways with the plane, so the
/// camera pans with it; on wider screens it stays at x = 0.
/// </summary>
public class CameraTarget : Behaviour
{
    public bool FrozenPos = true;
    public Vector2 size;

    protected override void Start()
    {
        size = new Vector2(RangeFor(Screen.Width, Screen.Height), 0);
        Place();
    }

    protected override void Update()
    {
        if (!FrozenPos) Place();
    }

    /// <summary>Sideways range for a screen of the given shape (width over height).</summary>
    public static float RangeFor(float width, float height)
    {
        var r = 6f - 10f * width / height;
        return r > 0 ? r : 0f;
    }

    private void Place()
    {
        try
        {
            var plane = gameConfig.m_PlayerConfig;
            if (plane == null || plane.IsGone) return;
            var f = Math.Clamp(plane.Transform.Position.X / 5.8f, -1f, 1f);
            Transform.Position = new Vector3(size.X * f, size.Y, 0);
        }
        catch (Exception)
        {
            // A placement that fails leaves the target where it was.
        }
    }
}
