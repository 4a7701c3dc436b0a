namespace Stormdrop.Bundles.Building;

/// <summary>How far a build is: <see cref="Completed"/> of <see cref="Total"/> steps of <see cref="Stage"/>.</summary>
public readonly record struct BuildProgress(BuildStage Stage, int Completed, int Total, string? Item = null)
{
    public double Fraction => Total == 0 ? 1 : (double)Completed / Total;
}
