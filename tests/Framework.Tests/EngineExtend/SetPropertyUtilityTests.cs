/*
 * Checks the setters of SetPropertyUtility, which write a new value through a ref only when it
 * differs from the current one and return whether they wrote. Floats, vectors and colours need a
 * difference of about a millionth, while structs and classes go by their own equality. The tests
 * with several calls carry one variable through them, so each assertion starts from what the call
 * before it left there.
 */
using System.Numerics;
using Stormdrop.Engine.Rendering;
using TamselFramework.Runtime.Utility;

namespace TamselFramework.Tests.EngineExtend;

public sealed class SetPropertyUtilityTests
{
    [Theory]
    [InlineData(1.0f, 1.0000001f, false)]
    [InlineData(1.0f, 1.00001f, true)]
    [InlineData(0f, 0.0000005f, false)]
    [InlineData(0f, -0.000002f, true)]
    public void Floats_change_only_by_a_millionth_or_more(float current, float next, bool writes)
    {
        var value = current;

        Assert.Equal(writes, SetPropertyUtility.SetFloat(ref value, next));
        // A skipped write must keep the old value rather than the nearly equal new one: after 1
        // and 1.0000001 the variable is still exactly 1.
        Assert.Equal(writes ? next : current, value);
    }

    [Fact]
    public void Vectors_and_colours_compare_component_by_component()
    {
        var v2 = new Vector2(1f, 2f);
        Assert.False(SetPropertyUtility.SetVector2(ref v2, 1.0000001f, 2f));
        // One component past the tolerance is enough for a write, although X is unchanged.
        Assert.True(SetPropertyUtility.SetVector2(ref v2, 1f, 2.1f));
        Assert.Equal(new Vector2(1f, 2.1f), v2);

        var v3 = Vector3.Zero;
        Assert.False(SetPropertyUtility.SetVector3(ref v3, new Vector3(0f, 0f, 0.0000009f)));
        Assert.True(SetPropertyUtility.SetVector3(ref v3, 0f, 0f, 1f));

        var color = Color.White;
        Assert.False(SetPropertyUtility.SetColor(ref color, 1f, 1f, 1f, 0.9999999f));
        Assert.True(SetPropertyUtility.SetColor(ref color, Color.White with { A = 0.5f }));
        Assert.Equal(0.5f, color.A);
    }

    [Fact]
    public void Structs_and_classes_use_their_own_equality()
    {
        var number = 3;
        Assert.False(SetPropertyUtility.SetStruct(ref number, 3));
        Assert.True(SetPropertyUtility.SetStruct(ref number, 4));

        string? text = null;
        Assert.False(SetPropertyUtility.SetClass(ref text, null));
        Assert.True(SetPropertyUtility.SetClass(ref text, "a"));
        Assert.False(SetPropertyUtility.SetClass(ref text, new string('a', 1))); // equal, not the same instance
        Assert.True(SetPropertyUtility.SetClass(ref text, null));
        Assert.Null(text);
    }
}
