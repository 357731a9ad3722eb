using System.Numerics;

namespace Engine;

/// <summary>
/// Bit-for-bit equality of floats, as kept values (the UI's, the drawing's view) compare what they came from: the same
/// bits give the same sums, where == would take -0 for 0 and never match a NaN.
/// </summary>
internal static class Bits
{
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    public static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    public static bool Same(in Matrix3x2 a, in Matrix3x2 b) =>
        Same(a.M11, b.M11) && Same(a.M12, b.M12) && Same(a.M21, b.M21) && Same(a.M22, b.M22) && Same(a.M31, b.M31) && Same(a.M32, b.M32);

    public static bool Same(Color a, Color b) => Same(a.R, b.R) && Same(a.G, b.G) && Same(a.B, b.B) && Same(a.A, b.A);
}
