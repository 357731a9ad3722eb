using System.Numerics;

namespace Engine.Cameras;

/// <summary>
/// An offset added on top of a camera rig's follow position: put it on the rig's object and write
/// <see cref="Offset"/> (a shake does). Every enabled offset on the rig's object adds up; the follow
/// itself never reads them, so shaking never drags the follow position.
/// </summary>
public class CameraOffset : Behaviour
{
    public Vector3 Offset;
}
