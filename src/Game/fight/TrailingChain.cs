using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;

namespace Game.Fight;

/// <summary>
/// The point chain of both trailing beams: points one length apart upward from the base, each drifting sideways
/// toward the point below it, cut at the top; the line draws the world points, the edge collider the points
/// relative to the base.
/// </summary>
internal static class TrailingChain
{
    /// <summary>The beam's own line and collider when the template names none; the line draws in world space.</summary>
    public static void Attach(Behaviour owner, ref LineRenderer? line, ref EdgeCollider? edge)
    {
        edge ??= owner.GetComponent<EdgeCollider>();
        line ??= owner.GetComponent<LineRenderer>();
        if (line == null) return;
        line.Enabled = true;
        line.UseWorldSpace = true;
    }

    /// <summary>The first chain: a straight column up from the beam's position.</summary>
    public static void Seed(List<Vector3> point, List<Vector2> point2D, List<bool>? following, Vector3 position, Vector3 local, int count, float perLong)
    {
        for (var i = 0; i < count; i++)
        {
            point.Add(position + new Vector3(0, i * perLong, 0));
            point2D.Add(new Vector2(local.X, local.Y + i));
            following?.Add(false);
        }
    }

    /// <summary>
    /// One step of the chain above point 0 from the base <paramref name="b"/>: each point moves by the weight
    /// toward the point below it (every point, or with <paramref name="following"/> only the ones that fell at
    /// least <paramref name="gap"/> behind, until they line up again), and no point rises above the top.
    /// </summary>
    public static void Step(List<Vector3> point, List<Vector2> point2D, Vector3 b, float top, float perLong, float weight,
        List<bool>? following = null, float gap = 0f)
    {
        for (var i = 1; i < point.Count; i++)
        {
            var pi = point[i];
            var pj = point[i - 1];
            var follows = true;
            if (following != null)
            {
                if (MathF.Abs(pi.X - pj.X) >= gap) following[i] = true;
                else if (pi.X == pj.X) following[i] = false;
                follows = following[i];
            }
            var x = follows ? pi.X + (pj.X - pi.X) * weight : pi.X;
            var y = BeamRules.Clamp(b.Y + i * perLong, -10f, top);
            pi = new Vector3(x, y, 0);
            if (pi.Y == pj.Y) pi = pj;
            point[i] = pi;

            var q = new Vector2(pi.X - b.X, BeamRules.Clamp(i * perLong, 0f, top - b.Y));
            if (q.Y == point2D[i - 1].Y) q = point2D[i - 1];
            point2D[i] = q;
        }
    }

    /// <summary>Hands the chain to the line and the collider.</summary>
    public static void Publish(LineRenderer? line, EdgeCollider? edge, List<Vector3> point, List<Vector2> point2D)
    {
        line?.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(point));
        if (edge != null && point2D.Count >= 2) edge.SetPoints(point2D);
    }
}
