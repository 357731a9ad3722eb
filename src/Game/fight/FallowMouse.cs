/*
 * Moves Target to the pointer's world position on every frame, whether or not the pointer is
 * pressed. A press also drops a copy of Target2 there and plays Target's particles; a release
 * stops them and the trail.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.UI;

namespace Game.Fight;

/// <summary>An effect that follows the pointer, with a burst copy left at every press.</summary>
public class FallowMouse : Behaviour
{
    public Transform? Target;
    public Transform? Target2;
    public ParticleEmitter? myparticle;
    public RectTransform? myrect;
    [NonSerialized] public Vector3 WorldPos;

    protected override void Start()
    {
        // Looked up once, so assigning another Target later leaves the old emitter being played
        // and stopped.
        myparticle = Target?.GameObject.GetComponentInChildren<ParticleEmitter>();
        myrect = Transform as RectTransform;
    }

    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam == null || Target == null || Target.IsGone) return;
        var p = Input.PointerPosition;
        WorldPos = cam.ScreenToWorld(new Vector3(p.X, p.Y, 0));
        // Z is forced to 0, keeping the effect on that plane whatever depth the camera conversion
        // returns.
        var at = new Vector3(WorldPos.X, WorldPos.Y, 0);
        Target.Position = at;
        if (Input.PointerDown)
        {
            if (Target2 != null && !Target2.IsGone)
            {
                var copy = GameObject.Instantiate(Target2.GameObject);
                copy.Transform.Position = at;
            }
            myparticle?.Play();
        }
        // A release is handled only on a frame that counts no touches.
        if (Input.TouchCount > 0) Target.Position = at;
        else if (Input.PointerUp)
        {
            myparticle?.Stop();
            var trail = Target.GameObject.GetComponent<TrailRenderer>();
            if (trail != null) trail.Emitting = false;
        }
    }
}
