// Three namespaces for the reader's own test: Left and Right use each other, Left only inside a
// method body and Right only through a generic argument of a nested type; Top uses Right alone.
namespace Stormdrop.Architecture.Tests.Fixture.Left
{
    internal sealed class Caller
    {
        public static object Make() => new Right.Callee.Part();
    }
}

namespace Stormdrop.Architecture.Tests.Fixture.Right
{
    internal sealed class Callee
    {
        internal sealed class Part
        {
            public List<Left.Caller> Callers { get; } = [];
        }
    }
}

namespace Stormdrop.Architecture.Tests.Fixture.Top
{
    internal sealed class User
    {
        public Right.Callee? Callee { get; set; }
    }
}
