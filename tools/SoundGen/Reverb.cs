namespace Stormdrop.Tools.SoundGen;

/// <summary>A small room: four parallel comb filters into two all-passes.</summary>
public sealed class Reverb
{
    private readonly double[][] _combs;
    private readonly double[][] _allPasses;
    private readonly int[] _combIndex;
    private readonly int[] _allPassIndex;
    private readonly double _feedback;
    private readonly double[] _damp;

    public Reverb(double feedback, int spread)
    {
        _feedback = feedback;
        _combs = [new double[1116 + spread], new double[1188 + spread], new double[1277 + spread], new double[1356 + spread]];
        _allPasses = [new double[556 + spread], new double[441 + spread]];
        _combIndex = new int[_combs.Length];
        _allPassIndex = new int[_allPasses.Length];
        _damp = new double[_combs.Length];
    }

    public double Process(double x)
    {
        double sum = 0;
        for (var k = 0; k < _combs.Length; k++)
        {
            var line = _combs[k];
            var y = line[_combIndex[k]];
            _damp[k] = y * 0.7 + _damp[k] * 0.3;
            line[_combIndex[k]] = x + _damp[k] * _feedback;
            _combIndex[k] = (_combIndex[k] + 1) % line.Length;
            sum += y;
        }

        sum *= 0.25;
        for (var k = 0; k < _allPasses.Length; k++)
        {
            var line = _allPasses[k];
            var delayed = line[_allPassIndex[k]];
            line[_allPassIndex[k]] = sum + delayed * 0.5;
            sum = delayed - sum * 0.5;
            _allPassIndex[k] = (_allPassIndex[k] + 1) % line.Length;
        }

        return sum;
    }

    /// <summary>
    /// Adds the reverb of a looping buffer to <paramref name="output"/>: the loop runs through twice and
    /// the second pass is kept, so the tail of the end rings on into the start.
    /// </summary>
    public void AddLooped(double[] input, double[] output, double mix)
    {
        for (var i = 0; i < input.Length; i++)
        {
            Process(input[i]);
        }

        for (var i = 0; i < input.Length; i++)
        {
            output[i] += Process(input[i]) * mix;
        }
    }
}
