using System.Numerics;
using Engine.Effects;

namespace Engine.Cameras;

/// <summary>
/// A virtual-camera rig: each frame, after every late hook, it moves toward <see cref="Follow"/>'s world
/// position plus <see cref="FollowOffset"/> (at once, or smoothed over <see cref="Damping"/> seconds of
/// game time) and places the camera it drives at that rig position plus every enabled
/// <see cref="CameraOffset"/> on its own object. The rig object itself sits at the rig position (without
/// the offsets) unless it is the camera's own object. With no follow target the rig holds still (or, on
/// its own object, goes where other code puts it).
/// </summary>
public class CameraFollow : Behaviour
{
    public Transform? Follow;
    public Vector3 FollowOffset;
    /// <summary>0 snaps to the goal; otherwise about the seconds it takes to close two thirds of the gap.</summary>
    public float Damping;
    /// <summary>The camera driven; empty means the main camera at each frame.</summary>
    public Camera? Camera;

    private Vector3 _rig;
    private bool _placed;
    private readonly List<CameraOffset> _offsets = new();

    /// <summary>Where the rig is, without the offsets.</summary>
    public Vector3 RigPosition => _rig;

    /// <summary>The sum of the enabled offsets on this object, as last applied.</summary>
    public Vector3 AppliedOffset { get; private set; }

    /// <summary>Jumps to the goal at the next update, skipping the damping once.</summary>
    public void SnapToTarget() => _placed = false;

    internal void Apply()
    {
        var cam = Camera != null && !Camera.IsGone ? Camera : Camera.Main;
        bool onCamera = cam != null && cam.GameObject == GameObject;

        Vector3 goal;
        if (Follow != null && !Follow.IsGone) goal = Follow.Position + FollowOffset;
        else if (!onCamera) goal = Transform.Position;
        else goal = _placed ? _rig : Transform.Position;

        if (!_placed || !(Damping > 0f) || !float.IsFinite(Damping)) _rig = goal; // NaN snaps instead of losing the camera
        else
        {
            float dt = Time.DeltaTime;
            float k = dt > 0f ? 1f - MathF.Exp(-dt / Damping) : 0f;
            _rig += (goal - _rig) * k;
        }
        _placed = true;

        Vector3 sum = Vector3.Zero;
        _offsets.Clear();
        GetComponents(_offsets);
        for (int i = 0; i < _offsets.Count; i++)
            if (_offsets[i].Enabled) sum += _offsets[i].Offset;
        _offsets.Clear();
        AppliedOffset = sum;

        if (onCamera) Transform.Position = _rig + sum;
        else
        {
            Transform.Position = _rig;
            if (cam != null) cam.Transform.Position = _rig + sum;
        }
    }

    internal override void EngineEnable() { _placed = false; EffectsSystem.Register(this); }
    internal override void EngineDisable() => EffectsSystem.Unregister(this);

    // A destroyed component may skip its disable; it must not stay listed.
    internal override void EngineDestroy() { EffectsSystem.Unregister(this); }
}
