namespace Stormdrop.Platform.Tests.Support;

/// <summary>A login prompt that answers from a script: credentials, or null for "the player cancelled".</summary>
public sealed class ScriptedPrompt(params LoginCredentials?[] answers) : ILoginPrompt
{
    private readonly Queue<LoginCredentials?> _answers = new(answers);

    public int Asked { get; private set; }

    public Task<LoginCredentials?> AskAsync(CancellationToken cancellationToken)
    {
        Asked++;
        return Task.FromResult(_answers.Dequeue());
    }
}
