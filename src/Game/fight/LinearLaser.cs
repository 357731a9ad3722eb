using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;

namespace Game.Fight;

/// <summary>
/// A straight beam along the emitter's up axis that bounces inside an inner rectangle of the camera view and stops
/// at the first object on the layers of <see cref="m_LayerMask"/>. One line renderer draws each segment, a copy of
/// the mid effect sits at every segment end, one edge collider follows the chain and deals beam damage each step.
/// </summary>
public class LinearLaser : Behaviour
{
    public EdgeCollider? edgeCollider;
    public float TopOffset = 0.1f;
    public float Damage = 1f;
    public GameObject? StartEffect;
    public GameObject? MidEffect;
    public List<LineRenderer?> m_Lasers = new();
    public float DamageMultiple = 1f;
    public bool m_Switch = true;

    /// <summary>The layers the beam stops at, shared by every beam.</summary>
    public static List<string> m_LayerMask = DefaultLayerMask();

    private static List<string> DefaultLayerMask() => new() { "enemy" };

    internal static void ResetForTests() => m_LayerMask = DefaultLayerMask();

    // Run-time state: never copied from a template.
    [NonSerialized] public List<GameObject> mideffect = new();
    [NonSerialized] public List<Vector3> Point = new();
    [NonSerialized] public List<Vector2> Point_2D = new();
    [NonSerialized] public Vector3 _dir;
    [NonSerialized] public Vector3 _tempdir;
    [NonSerialized] public Vector4 _windowsize;

    /// <summary>Length of the ray that looks for the first enemy along a segment.</summary>
    public const float RayLength = 25f;

    private int mask;
    private bool maskReady;
    private string[] maskNames = Array.Empty<string>();
    private bool reportedNoCamera;

    private int N => m_Lasers.Count;

    protected override void Start()
    {
        var parent = Transform.Parent;
        mideffect.Clear();
        if (MidEffect != null)
        {
            for (var i = 0; i < N; i++)
            {
                var copy = GameObject.Instantiate(MidEffect, Transform.Position, Transform.Rotation);
                copy.Transform.SetParent(parent, true);
                copy.SetActive(false);
                mideffect.Add(copy);
            }
        }
        if (StartEffect != null)
        {
            var copy = GameObject.Instantiate(StartEffect, Transform.Position, Transform.Rotation);
            copy.Transform.SetParent(parent, true);
            StartEffect = copy;
            copy.SetActive(m_Switch);
        }
        edgeCollider ??= GetComponent<EdgeCollider>();
        InitializationPointPos();
    }

    // ---- switching ----

    public void LaserOn()
    {
        m_Switch = true;
        if (edgeCollider != null) edgeCollider.Enabled = true;
        // A beam without its effects still switches: the effects are only looks.
        if (StartEffect != null && !StartEffect.IsGone)
        {
            StartEffect.SetActive(true);
            BeamRules.PlayParticles(StartEffect);
        }
        for (var i = 0; i < mideffect.Count; i++)
        {
            var m = mideffect[i];
            if (m == null || m.IsGone) continue;
            m.SetActive(true);
            BeamRules.PlayParticles(m);
        }
    }

    public void LaserOff()
    {
        m_Switch = false;
        if (edgeCollider != null) edgeCollider.Enabled = false;
        BeamRules.SetActive(StartEffect, false);
        for (var i = 0; i < mideffect.Count; i++) BeamRules.SetActive(mideffect[i], false);
    }

    public bool GetSwitch() => m_Switch;

    // ---- per step ----

    protected override void FixedUpdate()
    {
        if (m_Switch) LaserUpdate();
    }

    private void LaserUpdate()
    {
        if (!TryGetWindowSize(out _windowsize)) return;
        EnsureChain();
        _dir = Transform.Up;
        var R = _windowsize.X; var T = _windowsize.Y; var L = _windowsize.Z; var B = _windowsize.W;
        var p0 = Transform.Position;
        var origin = new Vector3(BeamRules.Clamp(p0.X, L, R), BeamRules.Clamp(p0.Y, B, T), 0f);
        SetPoint(0, origin);
        if (StartEffect != null && !StartEffect.IsGone) StartEffect.Transform.Position = origin;

        var layerMask = LayerMask();
        var n = N;
        for (var i = 0; i < n; i++)
        {
            var line = m_Lasers[i];
            if (line != null && !line.IsGone) BeamRules.SetActive(line.GameObject, true);
            _tempdir = _dir;
            var from = Point[i];
            var end = CaculatePoint(from, ref _dir, _windowsize);
            SetPoint(i + 1, end);

            var hit = Physics.Raycast(BeamRules.XY(from), BeamRules.XY(_tempdir), RayLength, layerMask);
            if (hit && hit.Distance <= Vector2.Distance(BeamRules.XY(from), BeamRules.XY(end)))
            {
                var cut = new Vector3(hit.Point.X, hit.Point.Y, 0f);
                SetPoint(i + 1, cut);
                DrawSegment(i);
                for (var k = i + 1; k < n; k++)
                {
                    var rest = m_Lasers[k];
                    if (rest != null && !rest.IsGone) BeamRules.SetActive(rest.GameObject, false);
                    if (k < mideffect.Count) BeamRules.SetActive(mideffect[k], false);
                }
                // The collider ends at the cut: the points past it fold onto the hit point, so nothing behind
                // the first enemy is touched by a stale tail (the count stays, so nothing is allocated).
                for (var k = i + 2; k <= n; k++) SetPoint(k, cut);
                break;
            }
            DrawSegment(i);
        }
        if (edgeCollider != null && !edgeCollider.IsGone) edgeCollider.SetPoints(Point_2D);
    }

    /// <summary>The bounce rectangle: x right, y top, z left, w bottom, from the main camera's view.</summary>
    public Vector4 GetWindowSize()
    {
        TryGetWindowSize(out var r);
        return r;
    }

    private bool TryGetWindowSize(out Vector4 r)
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            if (!reportedNoCamera) Log.Warning(Name + " (LinearLaser): no main camera; the beam holds still");
            reportedNoCamera = true;
            r = _windowsize;
            return false;
        }
        var tr = cam.ViewportToWorld(new Vector3(0.9f, 0.95f, 0f));
        var bl = cam.ViewportToWorld(new Vector3(0.1f, 0.05f, 0f));
        r = new Vector4(tr.X, tr.Y, bl.X, bl.Y);
        return true;
    }

    /// <summary>End of one segment from <paramref name="_pos"/> along <paramref name="_dir"/>; mirrors the direction at the edge it meets.</summary>
    public static Vector3 CaculatePoint(Vector3 _pos, ref Vector3 _dir, Vector4 _windowsize)
    {
        float R = _windowsize.X, T = _windowsize.Y, L = _windowsize.Z, B = _windowsize.W;
        var f = _pos + _dir * ((R - L) + (T - B));
        var m = new Vector2(1, 1);
        if (f.X > R)
        {
            f = _pos + (f - _pos) * ((R - _pos.X) / (f.X - _pos.X));
            m.X = -1;
        }
        else if (f.X < L)
        {
            f = _pos + (f - _pos) * ((L - _pos.X) / (f.X - _pos.X));
            m.X = -1;
        }
        if (f.Y > T)
        {
            f = _pos + (f - _pos) * ((T - _pos.Y) / (f.Y - _pos.Y));
            m = new Vector2(1, -1);
        }
        else if (f.Y < B)
        {
            f = _pos + (f - _pos) * ((B - _pos.Y) / (f.Y - _pos.Y));
            m = new Vector2(1, -1);
        }
        _dir.X *= m.X;
        _dir.Y *= m.Y;
        return f;
    }

    private void SetPoint(int _index, Vector3 _point)
    {
        Point[_index] = _point;
        var local = Vector3.Transform(_point, Transform.WorldToLocal);
        Point_2D[_index] = new Vector2(local.X, local.Y);
    }

    private void DrawSegment(int i)
    {
        var line = m_Lasers[i];
        var a = Point[i];
        var b = Point[i + 1];
        if (line != null && !line.IsGone)
        {
            if (line.PositionCount != 4) line.PositionCount = 4;
            line.SetPosition(0, a);
            line.SetPosition(1, a + 0.3f * _tempdir);
            line.SetPosition(2, b - 0.3f * _tempdir);
            line.SetPosition(3, b);
            if (Vector3.Distance(a, b) < 1f) BeamRules.SetActive(line.GameObject, false);
        }
        if (i < mideffect.Count)
        {
            var m = mideffect[i];
            if (m != null && !m.IsGone)
            {
                m.Transform.Position = b;
                BeamRules.SetActive(m, true);
            }
        }
    }

    private void InitializationPointPos()
    {
        for (var i = 0; i < N; i++)
        {
            var line = m_Lasers[i];
            if (line == null || line.IsGone) continue;
            line.UseWorldSpace = true;
            line.PositionCount = 4;
            for (var k = 0; k < 4; k++) line.SetPosition(k, Vector3.Zero);
        }
        Point.Clear();
        Point_2D.Clear();
        Point.Add(Transform.Position);
        Point_2D.Add(Vector2.Zero);
        for (var i = 0; i < N; i++)
        {
            Point.Add(Vector3.Zero);
            Point_2D.Add(Vector2.Zero);
        }
    }

    /// <summary>Keeps N + 1 chain points should scene data change the renderer list after the first frame.</summary>
    private void EnsureChain()
    {
        while (Point.Count < N + 1) { Point.Add(Vector3.Zero); Point_2D.Add(Vector2.Zero); }
        while (Point.Count > N + 1) { Point.RemoveAt(Point.Count - 1); Point_2D.RemoveAt(Point_2D.Count - 1); }
    }

    private int LayerMask()
    {
        // The class-wide list may change; the mask is worked out again only when it does.
        var names = m_LayerMask;
        var same = names.Count == maskNames.Length;
        for (var i = 0; same && i < names.Count; i++) same = names[i] == maskNames[i];
        if (!same || !maskReady)
        {
            maskReady = true;
            maskNames = names.ToArray();
            mask = BeamRules.Mask(maskNames);
        }
        return mask;
    }

    // ---- damage ----

    protected override void OnContactBegin(Contact c) => Touch(c);
    protected override void OnContactStay(Contact c) => Touch(c);

    private void Touch(Contact c)
    {
        if (edgeCollider != null && c.ThisCollider != null && c.ThisCollider != edgeCollider) return;
        BeamRules.Hit(c.Other, Damage * DamageMultiple);
    }
}
