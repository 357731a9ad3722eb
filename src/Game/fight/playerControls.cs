/*
 * Steers a plane's body while scripted flights move it in and out of the field. Start picks the
 * controller by isLocalUser, so that flag must be set beforehand, and begins the entry flight if
 * intoAni is set. OffControl is the lock shared by both flights: while it is true, Update zeroes
 * the axis velocity and skips the clamp and the drag.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;

namespace Game.Fight;

/// <summary>
/// Moves the plane (child 0 of a plane template): the entry flight from below, axis and one-finger drag
/// movement held inside the play field, the sprite turned to the side of the movement, and the exit flight
/// after the stage is cleared.
/// </summary>
public class playerControls : Behaviour
{
    public const float FieldX = 5.8f;
    public const float FieldY = 9.5f;

    public float x, y;
    public float h, v;
    public Animator? animator;
    public SpriteRenderer? spriteRenderer;
    public Vector3 LastPos;
    public Vector3 DeltaPos;
    public float touchSmooth = 0.08f;
    public bool OffControl;
    public bool isLocalUser = true;
    public float moveSpeed = 8f;
    public bool clear;
    public gameConfig? gameConfig;
    public gameConfigP2? gameConfigP2;

    private Body? body;

    private Transform Root => Transform.Parent ?? Transform;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        body = GetComponent<Body>();
        if (isLocalUser) gameConfig = Camera.Main?.GetComponent<gameConfig>();
        else gameConfigP2 = Camera.Main?.GetComponent<gameConfigP2>();
        if (isLocalUser ? gameConfig.intoAni : gameConfigP2.intoAni) stageStartAni();
    }

    public void stageStartAni()
    {
        OffControl = true;
        Root.Position = new Vector3(0, -15, 0);
        // Read after the root has moved, because the child's world position follows it: a child at
        // local 0 stands at -15, so the root flies to -5.
        var targetY = Transform.Position.Y + 10f;
        var seq = Tweens.Sequence();
        seq.Append(Root.TweenMoveY(targetY, 1.3f));
        seq.SetTarget(Root);
        Invoke(nameof(checkPosition), 0.2f);
        // Control returns 0.1 s before the 1.3 s flight ends. The flight moves the root and
        // steering moves the child, so the two can overlap.
        Invoke(nameof(_offControl), 1.2f);
    }

    public void checkPosition()
    {
        if (Root.Position.X < -12f) Root.Position = new Vector3(0, -15, 0);
    }

    public void _offControl()
    {
        OffControl = false;
        // Planes that start later see false here and skip the entry flight.
        if (isLocalUser) gameConfig.intoAni = false;
        else gameConfigP2.intoAni = false;
    }

    public void stageClearAni()
    {
        // Keeps the clamp from holding the plane inside the field: from y 0 it flies to 25, well
        // past the 9.5 limit.
        OffControl = true;
        var seq = Tweens.Sequence();
        seq.Append(Transform.TweenMoveY(Transform.Position.Y + 25f, 2f));
        seq.SetTarget(Transform);
    }

    private bool Paused => isLocalUser ? gameConfig.pauseMode : gameConfigP2.pauseMode;

    private bool Cleared => isLocalUser
        ? gameConfig != null && !gameConfig.IsGone && gameConfig.clearMode
        : gameConfigP2 != null && !gameConfigP2.IsGone && gameConfigP2.clearMode;

    protected override void Update()
    {
        x = Input.GetAxisRaw("Horizontal");
        y = Input.GetAxisRaw("Vertical");
        var n = new Vector2(x, y);
        // Keeps diagonals from being faster: (1, 1) becomes about (0.71, 0.71). A zero vector is
        // skipped, since normalizing it would give NaN.
        if (n.LengthSquared() > 0) n = Vector2.Normalize(n);

        if (body != null) body.Velocity = OffControl ? Vector2.Zero : n * moveSpeed;

        var touching = Input.TouchCount > 0;
        if (!touching && !Paused) animator?.SetFloat("velocityX", MathF.Abs(n.X));
        if (Cleared) animator?.SetFloat("velocityX", 0);

        if (n.X > 0.01f) SetFlip(false);
        else if (n.X < -0.01f) SetFlip(true);

        var dt = Time.DeltaTime;
        var dx = Input.PointerDelta.X;
        if (isLocalUser && touching && !OffControl)
        {
            // Scaled by frame time, so at 1/60 s the pointer must move more than 0.6 pixels to
            // turn the sprite.
            if (dx * dt > 0.01f) SetFlip(false);
            else if (dx * dt < -0.01f) SetFlip(true);
        }

        // The clear flag lets the exit flight be scheduled only once, though Cleared stays true
        // over many frames.
        if (Cleared && !clear)
        {
            Invoke(nameof(stageClearAni), 3f);
            clear = true;
        }

        // Comes before the drag, so a drag past the edge is pulled back on the next Update.
        if (!OffControl) Transform.Position = Clamp(Transform.Position);

        if (isLocalUser && touching && !OffControl)
        {
            var cam = Camera.Main;
            if (cam == null) return;
            var now = Input.PointerPosition;
            // Both pointer positions are converted to world space and subtracted, so the plane
            // moves by the finger's travel and doesn't jump to the finger.
            var last = cam.ScreenToWorld(now - Input.PointerDelta);
            LastPos = new Vector3(last, 0);
            var here = new Vector3(cam.ScreenToWorld(now), 0);
            DeltaPos = here - LastPos;
            if (DeltaPos != Vector3.Zero && !Paused)
            {
                Transform.Position += new Vector3(DeltaPos.X, DeltaPos.Y, 0) * ControllerIndex.DragSensitivity;
                animator?.SetFloat("velocityX", MathF.Abs(dx * dt));
            }
        }
    }

    /// <summary>The play-field clamp: x within ±5.8, y within ±9.5, z 0.</summary>
    public static Vector3 Clamp(Vector3 p) =>
        new(Math.Clamp(p.X, -FieldX, FieldX), Math.Clamp(p.Y, -FieldY, FieldY), 0);

    private void SetFlip(bool flip)
    {
        if (spriteRenderer != null && spriteRenderer.FlipX != flip) spriteRenderer.FlipX = flip;
    }
}
