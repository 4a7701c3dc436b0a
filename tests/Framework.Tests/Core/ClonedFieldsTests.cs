using Stormdrop.Engine;
using TamselFramework.Runtime;

namespace TamselFramework.Tests.Core;

/// <summary>
/// The framework's components (the behaviour base and the singletons' driver) copy nothing when
/// cloned. A field added to one is a decision: list it here if the scene author sets it, or mark it
/// [NonSerialized] if it is run-time state.
/// </summary>
public sealed class ClonedFieldsTests
{
    [Fact]
    public void EveryFieldTheFrameworkComponentsCopyIsListed() => ClonedFields.Verify(typeof(BaseBehaviour).Assembly, []);
}
