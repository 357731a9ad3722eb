using Engine;
using Engine.Effects;

namespace Game.Fight;

/// <summary>Leaves a copy of a burst template under an object at every press of the pointer.</summary>
public class CreateFallowMouse : Behaviour
{
    public GameObject? Target;
    public GameObject? FallowTargte;

    protected override void Update()
    {
        if (!Input.PointerDown || Target == null || Target.IsGone || FallowTargte == null || FallowTargte.IsGone) return;
        var copy = GameObject.Instantiate(Target, FallowTargte.Transform, false);
        copy.GetComponentInChildren<ParticleEmitter>()?.Play();
    }
}
