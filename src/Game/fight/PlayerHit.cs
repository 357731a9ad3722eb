/*
 * Tints a renderer red by a strength that Hurt moves and each fixed step fades, and switches the
 * object's animator on or off on request.
 */
using Engine;
using Engine.Rendering;

namespace Game.Fight;

/// <summary>A hit flash for planes drawn as quads: "_color" goes red with the hit strength and fades.</summary>
public class PlayerHit : Behaviour
{
    public Renderer? myMaterial;
    public float strength;
    public float speed = 10f;
    public float despeed = 1f;

    protected override void Start() => myMaterial = GetComponent<Renderer>();

    protected override void FixedUpdate()
    {
        var dt = Time.FixedDeltaTime;
        if (strength > 0) myMaterial?.SetColor(Renderer.ColorProperty, new Color(1, 0, 0, strength));
        // A held pointer suspends the fade. At despeed 1 a strength of 1 takes about a second to
        // reach 0.
        if (!Input.PointerHeld && strength > 0) strength = Math.Clamp(strength - dt * despeed, 0f, 1f);
    }

    /// <summary>
    /// Closes part of the gap to xs per call: at speed 10 and a 0.02 s step, 0 goes to 0.2, then
    /// 0.36 for xs 1.
    /// </summary>
    public void Hurt(float xs) => strength += (xs - strength) * Time.FixedDeltaTime * speed;

    public void PlayerWillDead() => SetAnimator(true);
    public void PlayerDisWillDead() => SetAnimator(false);

    private void SetAnimator(bool on)
    {
        var a = GetComponent<Engine.Animation.Animator>();
        if (a != null) a.Enabled = on;
    }
}
