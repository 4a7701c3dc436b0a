namespace TamselFramework.Runtime.Utility;

/// <summary>Small numeric helpers.</summary>
public static class Math
{
    /// <summary>Whether |a − b|, taken in single precision, is below <paramref name="tolerance"/>.</summary>
    public static bool Approximately(float a, float b, double tolerance = 1e-06) => System.MathF.Abs(a - b) < tolerance;

    /// <summary>Whether the lowest bit is set, so negative odd numbers count too.</summary>
    public static bool IsOdd(int num) => (num & 1) != 0;
}
