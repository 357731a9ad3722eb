using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Fight;

/// <summary>
/// A gun group: an object whose children are muzzles. Fires, lays out, aims, switches and scales its muzzles
/// together, and keeps the shots they fired so it can return or remove them together.
/// </summary>
public class Guns : Behaviour
{
    /// <summary>Every distinct shot a muzzle of this group has fired, in first-fired order.</summary>
    [NonSerialized] public List<bullet> m_Bullets = new();
    /// <summary>The muzzles the fan and the by-index operations use.</summary>
    [NonSerialized] public List<Transform> m_GunPos = new();

    // Membership of m_Bullets, so listing a fired shot costs no walk over the list.
    [NonSerialized] private readonly HashSet<bullet> listed = new();
    // Muzzle walks reuse one list; a walk inside a walk (a split fired from a volley) takes a spare.
    [NonSerialized] private readonly List<Gun> muzzles = new();
    [NonSerialized] private int walking;

    protected override void Start()
    {
        m_GunPos.Clear();
        var t = Transform;
        for (var k = 0; k < t.ChildCount; k++)
        {
            var c = t.GetChild(k);
            if (c.GetComponent<Gun>() != null) m_GunPos.Add(c);
        }
    }

    /// <summary>Lists a shot a muzzle fired; answers false when it was listed already.</summary>
    internal bool List(bullet b)
    {
        if (!listed.Add(b)) return false;
        m_Bullets.Add(b);
        return true;
    }

    /// <summary>Whether a shot is in the list (tests and diagnostics).</summary>
    public bool Holds(bullet b) => listed.Contains(b);

    private List<Gun> TakeMuzzles(bool ownFlags = false)
    {
        var list = walking == 0 ? muzzles : new List<Gun>();
        walking++;
        if (!ownFlags || GameObject.ActiveInHierarchy)
        {
            GetComponentsInChildren(list, false);
            return list;
        }
        // The group's shot was returned earlier in the same contact step (the enemy's side ran first): its
        // split still fires, from the muzzles switched on by their own flags.
        GetComponentsInChildren(list, true);
        var w = 0;
        for (var k = 0; k < list.Count; k++)
            if (SwitchedOn(list[k].Transform)) list[w++] = list[k];
        list.RemoveRange(w, list.Count - w);
        return list;
    }

    private bool SwitchedOn(Transform t)
    {
        for (var p = t; p != null && p != Transform; p = p.Parent)
            if (!p.GameObject.ActiveSelf) return false;
        return true;
    }

    private void Release(List<Gun> list)
    {
        walking--;
        if (ReferenceEquals(list, muzzles)) list.Clear();
    }

    /// <summary>One volley: every active muzzle becomes one-shot for good and fires once if it is on.</summary>
    public void Shot() => Volley(false);

    /// <summary>The volley of a shot that splits as it dies, which fires even when the shot has just gone back.</summary>
    internal void SplitShot() => Volley(true);

    private void Volley(bool ownFlags)
    {
        var list = TakeMuzzles(ownFlags);
        try
        {
            for (var k = 0; k < list.Count; k++)
            {
                var g = list[k];
                if (g.IsGone) continue;
                g.m_GunType = Gun.GunType.Once;
                if (g.m_Switch) g.CreateBullet();
            }
        }
        finally { Release(list); }
    }

    public void ShotOnId(int _gunid)
    {
        var g = MuzzleAt(_gunid);
        if (g != null && g.m_Switch && g.m_GunType == Gun.GunType.Once) g.CreateBullet();
    }

    public void ShotOnId(int _gunid, float speed)
    {
        var g = MuzzleAt(_gunid);
        if (g != null && g.m_Switch && g.m_GunType == Gun.GunType.Once) g.CreateBullet(speed);
    }

    /// <summary>The muzzle at an index of <see cref="m_GunPos"/>; an index outside it is logged and fires nothing.</summary>
    private Gun? MuzzleAt(int index)
    {
        if (index < 0 || index >= m_GunPos.Count)
        {
            Log.Warning(Name + ": 枪口序号超出范围 " + index.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var t = m_GunPos[index];
        return t == null || t.IsGone ? null : t.GetComponent<Gun>();
    }

    /// <summary>Makes the group exactly <paramref name="_count"/> one-shot muzzles of <paramref name="_bullet"/>.</summary>
    public void CreateShotGun(int _count, GameObject? _bullet)
    {
        var taken = 0;
        var t = Transform;
        if (t.ChildCount > 0)
        {
            var list = TakeMuzzles();
            try
            {
                for (var k = 0; k < list.Count; k++)
                {
                    var g = list[k];
                    if (taken < _count)
                    {
                        g.m_GunType = Gun.GunType.Once;
                        g.m_Switch = true;
                        g.m_Bullet = _bullet;
                        taken++;
                    }
                    // The group's own object is never a muzzle to remove.
                    else if (g.GameObject != GameObject) GameObject.Destroy(g.GameObject);
                }
            }
            finally { Release(list); }
        }
        while (taken < _count)
        {
            var go = new GameObject(taken.ToString(CultureInfo.InvariantCulture));
            go.Transform.Position = Vector3.Zero;
            go.Transform.SetParent(t, true);
            var g = go.AddComponent<Gun>();
            g.m_Guns = this;
            g.m_Switch = true;
            g.m_GunType = Gun.GunType.Once;
            g.m_Bullet = _bullet;
            taken++;
        }
    }

    /// <summary>Keeps the first <paramref name="_count"/> direct muzzles and lays them out as a fan.</summary>
    public void ShotGunCustom(int _count, float _angle, float _offset)
    {
        m_GunPos.Clear();
        var t = Transform;
        for (var k = 0; k < t.ChildCount; k++)
        {
            var c = t.GetChild(k);
            if (c.GetComponent<Gun>() == null) continue;
            if (m_GunPos.Count < _count)
            {
                c.GameObject.SetActive(true);
                m_GunPos.Add(c);
            }
            else c.GameObject.SetActive(false);
        }
        SetGunPos(m_GunPos, _count, _angle, _offset);
    }

    /// <summary>The fan: muzzles spread evenly from +angle/2 to −angle/2 about the group's up axis, offset units out.</summary>
    public void SetGunPos(List<Transform> _gunpos, int _count, float _angle, float _offset)
    {
        var a = _count < 2 ? 0f : _angle / (_count - 1);
        var s = _count < 2 ? 0f : _angle / 2f;
        var t = Transform;
        var up = t.Up;
        var baseUp = new Vector2(up.X, up.Y);
        var centre = t.Position;
        for (var k = 0; k < _gunpos.Count; k++)
        {
            var dir = Turn(baseUp, s - a * k);
            var len = dir.Length();
            if (len > 1e-6f) dir /= len;
            Log.Warning(_angle.ToString(CultureInfo.InvariantCulture) + " / " +
                        (_count - 1).ToString(CultureInfo.InvariantCulture) + " = " + a.ToString(CultureInfo.InvariantCulture));
            var m = _gunpos[k];
            if (m == null || m.IsGone) continue;
            PhysicSys.SetUp(m, dir);
            m.Position = centre + new Vector3(dir.X * _offset, dir.Y * _offset, 0f);
        }
    }

    /// <summary>A direction turned counterclockwise by degrees.</summary>
    internal static Vector2 Turn(Vector2 v, float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public void SetBulletsSpeedMultiple(float speedmultiple)
    {
        Prune();
        for (var k = 0; k < m_Bullets.Count; k++) m_Bullets[k].moveSpeedMultiple = speedmultiple;
        var list = TakeMuzzles();
        try
        {
            for (var k = 0; k < list.Count; k++) list[k].bulletSpeedMultiple = speedmultiple;
        }
        finally { Release(list); }
    }

    public void SetShotSpeedMultiple(float shotspeedmultiple)
    {
        if (Transform.ChildCount == 0) return;
        var list = TakeMuzzles();
        try
        {
            for (var k = 0; k < list.Count; k++) list[k].SetShotSpeedMultiple(shotspeedmultiple);
        }
        finally { Release(list); }
    }

    public void SwitchOff() => SetSwitch(false);

    public void SwitchOn() => SetSwitch(true);

    private void SetSwitch(bool on)
    {
        var list = TakeMuzzles();
        try
        {
            for (var k = 0; k < list.Count; k++) list[k].m_Switch = on;
        }
        finally { Release(list); }
    }

    /// <summary>Returns every listed shot to the pool, without reset or death event; the list stays.</summary>
    public void RecycleMyBullets()
    {
        Prune();
        var pool = ObjectPool.GetInstance();
        for (var k = 0; k < m_Bullets.Count; k++)
        {
            var b = m_Bullets[k];
            // An enemy shot leaving the screen this way still leaves the budget.
            b.CountOff();
            pool.RecycleObj(b.GameObject);
        }
    }

    /// <summary>
    /// Hands every listed shot to the pool's removal (a free one is destroyed, one in flight flies on) and empties
    /// the list; then asks for a collection pass, as a form change leaves many shots behind.
    /// </summary>
    public void ClearMyBullets()
    {
        var pool = ObjectPool.GetInstance();
        for (var k = 0; k < m_Bullets.Count; k++)
        {
            var b = m_Bullets[k];
            if (b == null || b.IsGone) continue;
            pool.RemoveObj(b.GameObject);
        }
        m_Bullets.Clear();
        listed.Clear();
        GC.Collect();
    }

    public void SetDir(Vector3 dir)
    {
        for (var k = 0; k < m_GunPos.Count; k++)
        {
            var m = m_GunPos[k];
            if (m != null && !m.IsGone) PhysicSys.SetUp(m, new Vector2(dir.X, dir.Y));
        }
    }

    public void LookAtPoint(Vector3 point)
    {
        for (var k = 0; k < m_GunPos.Count; k++)
        {
            var m = m_GunPos[k];
            if (m == null || m.IsGone) continue;
            var d = point - m.Position;
            PhysicSys.SetUp(m, new Vector2(d.X, d.Y));
        }
    }

    public void SetBulletSpeed(float speed)
    {
        Prune();
        for (var k = 0; k < m_Bullets.Count; k++) m_Bullets[k].moveSpeed = speed;
    }

    /// <summary>
    /// Drops listed shots that are gone (another group's removal destroyed them), so no operation touches a
    /// destroyed shot.
    /// </summary>
    private void Prune()
    {
        var w = 0;
        for (var k = 0; k < m_Bullets.Count; k++)
        {
            var b = m_Bullets[k];
            if (b == null || b.IsGone)
            {
                if (b != null) listed.Remove(b);
                continue;
            }
            m_Bullets[w++] = b;
        }
        if (w < m_Bullets.Count) m_Bullets.RemoveRange(w, m_Bullets.Count - w);
    }
}
