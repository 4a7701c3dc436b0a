/*
 * Guards state behind a ref variable so that a caller can do follow-up work only on a true result.
 * Overloads taking separate components build the value and pass it to the whole-value overload,
 * which compares, then assigns. Colors, vectors and floats go through NearlyEqual, while SetStruct
 * and SetClass rely on the type's own equality, with no tolerance.
 */
using System.Numerics;
using Stormdrop.Engine.Rendering;

namespace TamselFramework.Runtime.Utility;

/// <summary>
/// Set-if-changed: each operation writes the new value into the variable only when it differs from
/// the current one and says whether it wrote. Floats count as unchanged when they differ by less
/// than 0.000001, component by component.
/// </summary>
public static class SetPropertyUtility
{
    public static bool SetColor(ref Color currentValue, Color newValue)
    {
        if (NearlyEqual(currentValue.R, newValue.R) && NearlyEqual(currentValue.G, newValue.G)
            && NearlyEqual(currentValue.B, newValue.B) && NearlyEqual(currentValue.A, newValue.A))
        {
            return false;
        }

        // One differing component is enough to replace the whole color, including components
        // within tolerance.
        currentValue = newValue;
        return true;
    }

    public static bool SetColor(ref Color currentValue, float r, float g, float b, float a) => SetColor(ref currentValue, new Color(r, g, b, a));

    public static bool SetVector2(ref Vector2 currentValue, Vector2 newValue)
    {
        if (NearlyEqual(currentValue.X, newValue.X) && NearlyEqual(currentValue.Y, newValue.Y))
        {
            return false;
        }

        currentValue = newValue;
        return true;
    }

    public static bool SetVector2(ref Vector2 currentValue, float x, float y) => SetVector2(ref currentValue, new Vector2(x, y));

    public static bool SetVector3(ref Vector3 currentValue, Vector3 newValue)
    {
        if (NearlyEqual(currentValue, newValue))
        {
            return false;
        }

        currentValue = newValue;
        return true;
    }

    public static bool SetVector3(ref Vector3 currentValue, float x, float y, float z) => SetVector3(ref currentValue, new Vector3(x, y, z));

    public static bool SetFloat(ref float currentValue, float newValue)
    {
        if (NearlyEqual(currentValue, newValue))
        {
            // The old value stays, so small steps add up against it: from 0, targets 0.0000004 and
            // 0.0000008 are skipped, and 0.0000012 is written.
            return false;
        }

        currentValue = newValue;
        return true;
    }

    public static bool SetStruct<T>(ref T currentValue, T newValue)
        where T : struct
    {
        // A float passed here is compared exactly, so 0 to 0.0000005 counts as a change, unlike in
        // SetFloat.
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue))
        {
            return false;
        }

        currentValue = newValue;
        return true;
    }

    public static bool SetClass<T>(ref T? currentValue, T? newValue)
        where T : class
    {
        // The null test comes first because Equals cannot be called on a null current value. An
        // equal but distinct instance is not stored, so the variable keeps its old reference.
        if ((currentValue is null && newValue is null) || (currentValue is not null && currentValue.Equals(newValue)))
        {
            return false;
        }

        currentValue = newValue;
        return true;
    }

    /// <summary>|a − b| below 0.000001, the difference taken in single precision.</summary>
    internal static bool NearlyEqual(float a, float b) => (double)MathF.Abs(a - b) < 0.000001;

    /// <summary>
    /// A NaN component makes this false, so such a vector is written on every call.
    /// </summary>
    internal static bool NearlyEqual(Vector3 a, Vector3 b) => NearlyEqual(a.X, b.X) && NearlyEqual(a.Y, b.Y) && NearlyEqual(a.Z, b.Z);
}
