/*
 * Plays a controller's clips on an object, tying the state machine in AnimatorRuntime to live
 * targets. OnEnable resets the machine and registers with AnimationSystem, which then calls
 * Advance: the machine moves, raises events and picks a transition, and Sample writes the current
 * clip's values. Sample resolves a clip's tracks once, through Resolve and Bind, and Apply reuses
 * those bindings on later frames. EnsureRuntime comes before each use of the machine, since the
 * controller may be swapped at run time.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tweens;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters drive transitions between states,
/// each state samples its clip's tracks onto the object and its descendants after the per-frame hooks,
/// and clip events call public handlers by name on the object (as a message: every component with a
/// handler of that name gets it). Switching the component off freezes it; switching it on (or the object
/// coming back) starts again from the default state with the parameters it had.
/// The controller comes from <see cref="Controller"/> (inline content data) or, when that is empty, from the
/// controller file at <see cref="ControllerPath"/> (<see cref="AnimatorControllers"/>).
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;
    /// <summary>Resource path of a controller file, used when <see cref="Controller"/> is empty.</summary>
    public string ControllerPath = "";
    /// <summary>Multiplies the play speed of every state.</summary>
    public float Speed = 1f;
    /// <summary>Plays on real time, ignoring the time scale.</summary>
    public bool UnscaledTime;

    private AnimatorRuntime? _runtime;
    /// <summary>
    /// Filled by Sample the first time a clip plays and emptied by EnsureRuntime when the
    /// controller changes. A child added or renamed in between is not looked up again.
    /// </summary>
    private readonly Dictionary<AnimationClip, Binding[]> _bindings = new();

    /// <summary>The running state machine (null without a controller).</summary>
    public AnimatorRuntime? Runtime { get { EnsureRuntime(); return _runtime; } }

    public string CurrentStateName => Runtime?.CurrentState?.Name ?? "";
    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>
    /// Without a controller the setters do nothing and the getters answer false or 0. Reading
    /// Runtime builds the machine when needed, so parameters can be set before the object is first
    /// enabled; Reset keeps them.
    /// </summary>
    public void SetBool(string name, bool value) => Runtime?.SetBool(name, value);
    public void SetFloat(string name, float value) => Runtime?.SetFloat(name, value);
    public void SetInteger(string name, int value) => Runtime?.SetInteger(name, value);
    public void SetTrigger(string name) => Runtime?.SetTrigger(name);
    public void ResetTrigger(string name) => Runtime?.ResetTrigger(name);
    public bool GetBool(string name) => Runtime?.GetBool(name) ?? false;
    public float GetFloat(string name) => Runtime?.GetFloat(name) ?? 0f;
    public int GetInteger(string name) => Runtime?.GetInteger(name) ?? 0;

    /// <summary>Jumps to a state by name at its start.</summary>
    public void Play(string state)
    {
        // Sampling here shows the new state's first pose at once instead of at the next Advance.
        // Its events at time 0 still wait for that Advance.
        if (Runtime?.Play(state) == true) Sample();
    }

    protected override void Awake() => EnsureRuntime();

    protected override void OnEnable()
    {
        EnsureRuntime();
        _runtime?.Reset();
        AnimationSystem.Add(this);
    }

    protected override void OnDisable() => AnimationSystem.Remove(this);

    protected override void OnDestroy() => AnimationSystem.Remove(this);

    /// <summary>Builds the state machine for the current controller; a controller set later (by code) replaces it.</summary>
    private void EnsureRuntime()
    {
        // An inline controller wins over the path. This runs every frame, so the path branch
        // counts on Load answering from its cache after the first call.
        var controller = Controller;
        if (controller == null && ControllerPath.Length > 0) controller = AnimatorControllers.Load(ControllerPath);
        // The same controller, or none both times, leaves the machine untouched. A different one
        // gets a new machine: parameter values and the current state are lost, and the bindings go
        // because they belong to the old clips.
        if (ReferenceEquals(_runtime?.Controller, controller)) return;
        _bindings.Clear();
        _runtime = null;
        if (controller == null) return;
        _runtime = new AnimatorRuntime(controller) { DisplayName = Name };
        _runtime.EventRaised = RaiseEvent;
    }

    private void RaiseEvent(AnimationEvent e)
    {
        // A handler may destroy this object while the machine is still raising the same update's
        // events; the remaining ones are then dropped here.
        if (string.IsNullOrEmpty(e.Function) || IsGone) return;
        GameObject.SendMessage(e.Function, e.Argument);
    }

    internal void Advance()
    {
        EnsureRuntime();
        if (_runtime == null) return;
        float dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        _runtime.Update(dt, Speed);
        // Event handlers run inside Update and may destroy or disable this object, so that is
        // checked before writing to any target.
        if (!IsGone && IsActiveAndEnabled) Sample();
    }

    // ---- sampling tracks ----

    private enum Kind
    {
        None, PosX, PosY, PosZ, ScaleX, ScaleY, ScaleZ, RotX, RotY, RotZ,
        ColorR, ColorG, ColorB, ColorA, Alpha, Sprite, Active, Enabled, PropFloat, PropR, PropG, PropB, PropA,
    }

    /// <summary>
    /// One track tied to what it writes. Position, scale, rotation and active kinds go through
    /// Transform; the others cast Target. Sprites has one entry per sprite key, at the same index.
    /// </summary>
    private struct Binding
    {
        public Kind Kind;
        public AnimationTrack Track;
        public Transform? Transform;
        public object? Target;
        public string Property;
        public Sprite?[]? Sprites;
        public int LastSprite;
    }

    private void Sample()
    {
        var clip = _runtime?.CurrentClip;
        // A clip without tracks writes nothing, and nothing here restores earlier values, so
        // properties keep what the last clip gave them.
        if (clip == null || clip.Tracks.Count == 0) return;
        if (!_bindings.TryGetValue(clip, out var bindings))
        {
            bindings = Resolve(clip);
            _bindings[clip] = bindings;
        }
        float time = _runtime!.ClipTime;
        for (int i = 0; i < bindings.Length; i++)
        {
            try { Apply(ref bindings[i], time); }
            catch (Exception e) { Log.Exception(e, $"{Name}: animation track {bindings[i].Track.Path}:{bindings[i].Track.Property}"); }
        }
    }

    private static void Apply(ref Binding b, float time)
    {
        if (b.Kind == Kind.None) return;
        if (b.Kind == Kind.Sprite)
        {
            var keys = b.Track.Sprites;
            int k = -1;
            // Finds the last key at or before the time, which needs the ascending order that Bind
            // sorted the keys into. With keys at 0, 0.2 and 0.4, time 0.3 gives index 1. Before
            // the first key k stays -1 and the sprite is left as it is.
            for (int i = 0; i < keys.Count; i++) if (keys[i].Time <= time) k = i; else break;
            if (k < 0 || k == b.LastSprite) return;
            b.LastSprite = k;
            ((ISpriteTarget)b.Target!).Sprite = b.Sprites![k];
            return;
        }
        var curve = b.Track.Curve;
        if (curve == null) return;
        float v = curve.Evaluate(time);
        var t = b.Transform!;
        // Vector and colour cases read the whole value, replace one component and write it back,
        // so that separate tracks for x and y, or for r and a, do not undo each other.
        switch (b.Kind)
        {
            case Kind.PosX: { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; break; }
            case Kind.PosY: { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; break; }
            case Kind.PosZ: { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; break; }
            case Kind.ScaleX: { var s = t.LocalScale; s.X = v; t.LocalScale = s; break; }
            case Kind.ScaleY: { var s = t.LocalScale; s.Y = v; t.LocalScale = s; break; }
            case Kind.ScaleZ: { var s = t.LocalScale; s.Z = v; t.LocalScale = s; break; }
            case Kind.RotX: { var r = t.LocalEulerAngles; r.X = v; t.LocalEulerAngles = r; break; }
            case Kind.RotY: { var r = t.LocalEulerAngles; r.Y = v; t.LocalEulerAngles = r; break; }
            case Kind.RotZ: { var r = t.LocalEulerAngles; r.Z = v; t.LocalEulerAngles = r; break; }
            case Kind.ColorR: { var c = (IColorTarget)b.Target!; var col = c.Color; col.R = v; c.Color = col; break; }
            case Kind.ColorG: { var c = (IColorTarget)b.Target!; var col = c.Color; col.G = v; c.Color = col; break; }
            case Kind.ColorB: { var c = (IColorTarget)b.Target!; var col = c.Color; col.B = v; c.Color = col; break; }
            case Kind.ColorA: { var c = (IColorTarget)b.Target!; var col = c.Color; col.A = v; c.Color = col; break; }
            case Kind.Alpha: ((IAlphaTarget)b.Target!).Alpha = v; break;
            // Above 0.5 is on, exactly 0.5 is off. The curve is evaluated every frame, so the
            // comparison limits SetActive calls to real changes.
            case Kind.Active: { bool on = v > 0.5f; if (t.GameObject.ActiveSelf != on) t.GameObject.SetActive(on); break; }
            case Kind.Enabled: { bool on = v > 0.5f; var beh = (Behaviour)b.Target!; if (beh.Enabled != on) beh.Enabled = on; break; }
            case Kind.PropFloat: ((IRendererProperties)b.Target!).SetFloat(b.Property, v); break;
            case Kind.PropR: case Kind.PropG: case Kind.PropB: case Kind.PropA:
            {
                var r = (IRendererProperties)b.Target!;
                var col = r.GetColor(b.Property);
                if (b.Kind == Kind.PropR) col.R = v;
                else if (b.Kind == Kind.PropG) col.G = v;
                else if (b.Kind == Kind.PropB) col.B = v;
                else col.A = v;
                r.SetColor(b.Property, col);
                break;
            }
        }
    }

    /// <summary>
    /// Builds one binding per track, at the track's index. A track that fails is logged here and
    /// keeps Kind.None, so Apply skips it on later frames without logging again.
    /// </summary>
    private Binding[] Resolve(AnimationClip clip)
    {
        var list = new Binding[clip.Tracks.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var track = clip.Tracks[i];
            list[i] = new Binding { Track = track, Property = "", LastSprite = -1 };
            var t = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (t == null)
            {
                Log.Error($"{Name}: clip \"{clip.Name}\" animates \"{track.Path}\", which is not below this object.");
                continue;
            }
            list[i].Transform = t;
            if (!Bind(ref list[i], t, track.Property))
                Log.Error($"{Name}: clip \"{clip.Name}\" animates \"{track.Property}\" of \"{(track.Path.Length == 0 ? Name : track.Path)}\", which it cannot.");
        }
        return list;
    }

    /// <summary>
    /// Turns a property name into a kind and a target, matching case exactly. Kind is set only once
    /// the needed target is found, so a false answer leaves None.
    /// </summary>
    private static bool Bind(ref Binding b, Transform t, string property)
    {
        switch (property)
        {
            case "position.x": b.Kind = Kind.PosX; return true;
            case "position.y": b.Kind = Kind.PosY; return true;
            case "position.z": b.Kind = Kind.PosZ; return true;
            case "scale.x": b.Kind = Kind.ScaleX; return true;
            case "scale.y": b.Kind = Kind.ScaleY; return true;
            case "scale.z": b.Kind = Kind.ScaleZ; return true;
            case "rotation.x": b.Kind = Kind.RotX; return true;
            case "rotation.y": b.Kind = Kind.RotY; return true;
            case "rotation.z": b.Kind = Kind.RotZ; return true;
            case "active": b.Kind = Kind.Active; return true;
            case "color.r": case "color.g": case "color.b": case "color.a":
                b.Target = MotionTargets.Color(t.GameObject);
                if (b.Target == null) return false;
                b.Kind = property[^1] switch { 'r' => Kind.ColorR, 'g' => Kind.ColorG, 'b' => Kind.ColorB, _ => Kind.ColorA };
                return true;
            case "alpha":
                b.Target = MotionTargets.Alpha(t.GameObject);
                // A dedicated opacity target comes first; without one, alpha falls back to the
                // alpha channel of the object's colour.
                if (b.Target != null) { b.Kind = Kind.Alpha; return true; }
                b.Target = MotionTargets.Color(t.GameObject);
                if (b.Target == null) return false;
                b.Kind = Kind.ColorA;
                return true;
            case "sprite":
            {
                b.Target = MotionTargets.Sprite(t.GameObject);
                if (b.Target == null) return false;
                var keys = b.Track.Sprites;
                // Sorts the clip's own list, which animators on the same controller share; sorting
                // it again does no harm. The sprites are looked up afterwards so that both lists
                // use the same indexes.
                keys.Sort(static (x, y) => x.Time.CompareTo(y.Time));
                b.Sprites = new Sprite?[keys.Count];
                for (int k = 0; k < keys.Count; k++)
                {
                    // An empty name is a valid key that clears the sprite. An unknown name also
                    // gives null, but is logged.
                    b.Sprites[k] = keys[k].Sprite.Length == 0 ? null : Sprites.Get(keys[k].Sprite);
                    if (keys[k].Sprite.Length > 0 && b.Sprites[k] == null) Log.Error($"animation sprite \"{keys[k].Sprite}\" not found.");
                }
                b.Kind = Kind.Sprite;
                return true;
            }
        }
        if (property.StartsWith("enabled.", StringComparison.Ordinal))
        {
            string typeName = property["enabled.".Length..];
            var found = new List<Behaviour>();
            t.GameObject.GetComponents(found);
            // Compares the exact runtime type name, without its namespace, so the name of a base
            // class does not match. With several components of one type, the first one found is
            // bound.
            foreach (var beh in found)
                if (beh.GetType().Name == typeName) { b.Target = beh; b.Kind = Kind.Enabled; return true; }
            return false;
        }
        if (property.StartsWith("material.", StringComparison.Ordinal))
        {
            b.Target = MotionTargets.Properties(t.GameObject);
            if (b.Target == null) return false;
            string rest = property["material.".Length..];
            // Only a last part of r, g, b or a is split off as a channel. "_color.r" has its last
            // dot at 6 and gives property "_color" with channel "r"; "_Mtime" has no dot, so the
            // whole name is set as a float. Requiring a dot above 0 keeps the property name from
            // being empty.
            int dot = rest.LastIndexOf('.');
            string channel = dot > 0 ? rest[(dot + 1)..] : "";
            if (channel is "r" or "g" or "b" or "a")
            {
                b.Property = rest[..dot];
                b.Kind = channel switch { "r" => Kind.PropR, "g" => Kind.PropG, "b" => Kind.PropB, _ => Kind.PropA };
            }
            else
            {
                b.Property = rest;
                b.Kind = Kind.PropFloat;
            }
            return true;
        }
        return false;
    }
}
