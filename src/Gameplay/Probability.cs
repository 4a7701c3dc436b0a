using Stormdrop.Engine;
using Stormdrop.Engine.Logging;

namespace Stormdrop.Gameplay;

/// <summary>A test component: picks one of its strings by cumulative cut points before its first frame and logs it.</summary>
public sealed class Probability : Component
{
    /// <summary>Cumulative cut points, as fractions of 1; one fewer than <see cref="OriginObj"/>.</summary>
    [Probability("OriginObj", "Fall")]
    public float[] probability = [];

    /// <summary>The candidates.</summary>
    public string[] OriginObj = [];

    /// <summary>
    /// Picks one of <paramref name="obj"/>: a draw c in 0..99 takes the first candidate whose
    /// threshold (cut point × 100, truncated; 100 for the last) is at least c.
    /// </summary>
    public static (bool, T?) ProbabilityObject<T>(T[] obj, float[]? prob)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Length == 1)
        {
            return (obj[0] is not null, obj[0]);
        }

        if (prob is null || obj.Length != prob.Length + 1)
        {
            return (false, default);
        }

        var thresholds = new int[obj.Length];
        for (var i = 0; i < prob.Length; i++)
        {
            thresholds[i] = (int)(prob[i] * 100f);
        }

        thresholds[^1] = 100;
        var c = GameRandom.Range(0, 100);
        for (var i = 0; i < thresholds.Length; i++)
        {
            if (c <= thresholds[i])
            {
                return (obj[i] is not null, obj[i]);
            }
        }

        return (false, default);
    }

    protected override void Start() => Log.Info(ProbabilityObject(OriginObj, probability).Item2 ?? string.Empty);
}
