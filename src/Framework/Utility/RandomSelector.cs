using Stormdrop.Engine;

namespace TamselFramework.Runtime.Utility;

/// <summary>
/// Draws one of its items at random, each with a chance in proportion to its weight. It draws
/// from the run's random numbers, so a seeded run repeats its draws, unless it is given a
/// generator of its own.
/// </summary>
public sealed class RandomSelector<T>
{
    private readonly List<T> _objects = [];
    private readonly List<float> _probabilities = [];
    private readonly Random? _random;

    /// <summary>A selector that draws from <see cref="GameRandom"/>.</summary>
    public RandomSelector()
    {
    }

    /// <summary>A selector that draws only from <paramref name="random"/>.</summary>
    public RandomSelector(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        _random = random;
    }

    /// <summary>Adds <paramref name="obj"/> with a relative weight; duplicates and zero weights are allowed.</summary>
    public void Add(T obj, float probability)
    {
        _objects.Add(obj);
        _probabilities.Add(probability);
    }

    /// <summary>Re-weights the first occurrence of <paramref name="obj"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="obj"/> was never added.</exception>
    public void Change(T obj, float probability) => _probabilities[_objects.IndexOf(obj)] = probability;

    /// <summary>One item drawn by weight; the last item when nothing is drawn (all weights 0), default when empty.</summary>
    public T? Cast()
    {
        var total = 0f;
        foreach (var weight in _probabilities)
        {
            total += weight;
        }

        var d = _random?.NextDouble() ?? GameRandom.NextDouble();
        var r = total * (float)d;
        for (var i = 0; i < _objects.Count; i++)
        {
            if (r < _probabilities[i])
            {
                return _objects[i];
            }

            r -= _probabilities[i];
        }

        return _objects.Count > 0 ? _objects[^1] : default;
    }
}
