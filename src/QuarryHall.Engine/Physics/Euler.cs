using System.Numerics;

namespace QuarryHall.Engine;

public static class Euler
{
    /// <summary>A rotation from Euler angles in degrees, applied z, then x, then y, as engines do.</summary>
    public static Quaternion Degrees(float x, float y, float z)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(y * k, x * k, z * k);
    }
}
