using System.Numerics;
using Engine;

namespace Game.Fight;

/// <summary>
/// The object the stage camera follows: on screens narrower than 3:5 it slides sideways with the plane, so the
/// camera pans with it; on wider screens it stays at x = 0.
/// </summary>
public class CameraTarget : Behaviour
{
    public bool FrozenPos = true;
    public Vector2 size;

    protected override void Start()
    {
        size = new Vector2(RangeFor(Screen.Width, Screen.Height), 0);
        Place();
    }

    protected override void Update()
    {
        if (!FrozenPos) Place();
    }

    /// <summary>Sideways range for a screen of the given shape (width over height).</summary>
    public static float RangeFor(float width, float height)
    {
        var r = 6f - 10f * width / height;
        return r > 0 ? r : 0f;
    }

    private void Place()
    {
        try
        {
            var plane = gameConfig.m_PlayerConfig;
            if (plane == null || plane.IsGone) return;
            var f = Math.Clamp(plane.Transform.Position.X / 5.8f, -1f, 1f);
            Transform.Position = new Vector3(size.X * f, size.Y, 0);
        }
        catch (Exception)
        {
            // A placement that fails leaves the target where it was.
        }
    }
}
