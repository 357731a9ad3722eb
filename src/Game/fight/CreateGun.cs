using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Fight;

/// <summary>
/// Layout helper for weapon design: places one copy of a muzzle at each point of a small polygon, removes them,
/// turns them toward a point or along a direction, and edits the point list. The game itself never calls it.
/// </summary>
public class CreateGun : Behaviour
{
    public enum Shap { Rectangle, Circle, Triangle, Custom }
    public enum DirType { Point = 0, Line = 1 }

    public Vector3 m_Position;
    public Vector3 m_Rtation;
    public Vector3 m_Scale = Vector3.One;
    public Vector3 m_Dir;
    public Vector3[] m_Vertexes = { new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0), new(-1, 1, 0) };
    /// <summary>Extra transform on every placed point; identity, so an unset matrix does not pile every muzzle on the origin.</summary>
    public Matrix4x4 m_LocalToWorldPoint = Matrix4x4.Identity;

    /// <summary>One plain copy of <paramref name="_target"/> per point, as children, with this object's rotation.</summary>
    public void InstantiateGuns(GameObject? _target)
    {
        if (_target == null)
        {
            Log.Warning(Name + ": 没有枪口模板");
            return;
        }
        var t = Transform;
        var l2w = t.LocalToWorld;
        for (var k = 0; k < m_Vertexes.Length; k++)
        {
            var p = Vector3.Transform(Vector3.Transform(m_Vertexes[k], l2w), m_LocalToWorldPoint);
            GameObject.Instantiate(_target, p, t.Rotation, t);
        }
    }

    /// <summary>Removes every child muzzle, last to first; each leaves the hierarchy at once.</summary>
    public void ClearGuns()
    {
        var t = Transform;
        for (var k = t.ChildCount - 1; k >= 0; k--)
        {
            var c = t.GetChild(k);
            if (c.GetComponent<Gun>() == null) continue;
            // Destruction lands at the end of the frame; detaching now makes the removal visible at once.
            c.SetParent(null, true);
            GameObject.Destroy(c.GameObject);
        }
    }

    /// <summary>Turns every child along a shared direction (<see cref="DirType.Line"/>) or toward a point (<see cref="DirType.Point"/>).</summary>
    public void SetDir(DirType _dirType)
    {
        var t = Transform;
        var q = Vector3.Transform(m_Dir, t.LocalToWorld);
        var own = t.Position;
        for (var k = 0; k < t.ChildCount; k++)
        {
            var c = t.GetChild(k);
            Vector3 d;
            if (_dirType == DirType.Line) d = q - own;
            else if (_dirType == DirType.Point) d = q - c.Position;
            else return;
            PhysicSys.SetUp(c, new Vector2(d.X, d.Y));
        }
    }

    /// <summary>Removes the first point equal to the point at <paramref name="index"/>.</summary>
    public void DeletePoint(int index)
    {
        if (!InRange(index)) return;
        var p = m_Vertexes[index];
        var at = Array.IndexOf(m_Vertexes, p);
        var next = new Vector3[m_Vertexes.Length - 1];
        Array.Copy(m_Vertexes, 0, next, 0, at);
        Array.Copy(m_Vertexes, at + 1, next, at, m_Vertexes.Length - at - 1);
        m_Vertexes = next;
    }

    /// <summary>Inserts at <paramref name="index"/> the midpoint of that point and the one before it (the last, for 0).</summary>
    public void InsertPoint(int index)
    {
        if (!InRange(index)) return;
        var before = index == 0 ? m_Vertexes[^1] : m_Vertexes[index - 1];
        var mid = (m_Vertexes[index] + before) * 0.5f;
        var next = new Vector3[m_Vertexes.Length + 1];
        Array.Copy(m_Vertexes, 0, next, 0, index);
        next[index] = mid;
        Array.Copy(m_Vertexes, index, next, index + 1, m_Vertexes.Length - index);
        m_Vertexes = next;
    }

    /// <summary>An index outside the list is logged and changes nothing.</summary>
    private bool InRange(int index)
    {
        if (index >= 0 && index < m_Vertexes.Length) return true;
        Log.Warning(Name + ": 顶点序号超出范围 " + index.ToString(CultureInfo.InvariantCulture));
        return false;
    }
}
