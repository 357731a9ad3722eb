/*
 * Moves a background layer each frame in one of three ways, with intoSpeedMode taking precedence
 * over repeatMode, then runs the skill darkening. That part is a small state machine: checkSkill
 * marks that darkening has been started, checkBlack that it has finished. Lightening waits for
 * checkBlack, so the two fades follow each other.
 */
using Engine;
using Engine.Rendering;
using Game.Fight;

namespace Game.Flow;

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
            // Above y 11 the layer falls 1 unit per second, below that at speed; under -25 it
            // returns to the pool.
            p.Y -= (p.Y > 11f ? 1f : speed) * Time.DeltaTime;
            Transform.Position = p;
            if (p.Y < -25f) { ObjectPool.GetInstance().RecycleObj(GameObject); return; }
        }
        else if (repeatMode)
        {
            // Computed from the clock, so no drift builds up: at speed 0.1 and length 24, second
            // 250 gives y -1.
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
        // A skill that ends early jumps straight to 0.3, so checkBlack is still set and lightening
        // can start.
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
