namespace Stormdrop.Platform.Tests.Support;

/// <summary>
/// A login prompt that answers from a script: credentials, or null for "the player cancelled".
/// It keeps what it was shown at each ask and fails the login if it is asked more often than scripted.
/// </summary>
public sealed class ScriptedPrompt(params LoginCredentials?[] answers) : ILoginPrompt
{
    private readonly Queue<LoginCredentials?> _answers = new(answers);
    private readonly List<LoginFailure?> _shown = [];

    /// <summary>The previous failure handed to each ask, in order (null for none).</summary>
    public IReadOnlyList<LoginFailure?> Shown => _shown;

    public Task<LoginCredentials?> AskAsync(LoginFailure? previousFailure, CancellationToken cancellationToken)
    {
        _shown.Add(previousFailure);
        return _answers.TryDequeue(out var answer)
            ? Task.FromResult(answer)
            : throw new InvalidOperationException($"The prompt was asked {_shown.Count} times, more than scripted.");
    }
}
