/*
 * Checks weighted picking by predicting the random draw: a test seeds GameRandom, draws the value
 * itself, seeds again with the same number and then calls Probability, so the expected pick
 * follows from that value. Where no draw may happen, the next number must still be the first one
 * of the seed. The last test runs the component in a scene and reads its log and its field's
 * attribute.
 */
using System.Reflection;
using Stormdrop.Engine;
using Stormdrop.Engine.Logging;
using Stormdrop.Gameplay.Tests.Support;

namespace Stormdrop.Gameplay.Tests;

public sealed class ProbabilityTests : GameplayTest
{
    private static readonly string[] Three = ["a", "b", "c"];

    [Fact]
    public void Three_candidates_cut_at_point_two_and_point_five_split_the_draws_at_twenty_and_fifty()
    {
        for (var seed = 0; seed < 400; seed++)
        {
            GameRandom.Seed(seed);
            var c = GameRandom.Range(0, 100);
            // Seeding again rewinds the generator, so the call below draws the same number that c
            // holds.
            GameRandom.Seed(seed);

            var (found, item) = Probability.ProbabilityObject(Three, [0.2f, 0.5f]);

            Assert.True(found);
            // Both cuts are inclusive: a draw of 20 still gives "a", 21 to 50 give "b", and 51 up
            // give "c".
            Assert.Equal(c <= 20 ? "a" : c <= 50 ? "b" : "c", item);
        }
    }

    [Fact]
    public void One_candidate_is_taken_without_a_draw_and_a_null_one_is_not_found()
    {
        GameRandom.Seed(3);
        var expected = GameRandom.Range(0, 1000);
        GameRandom.Seed(3);

        Assert.Equal((true, "only"), Probability.ProbabilityObject(["only"], []));
        Assert.Equal((true, "only"), Probability.ProbabilityObject(["only"], null));
        Assert.Equal((false, (string?)null), Probability.ProbabilityObject(new string?[] { null }, null));
        Assert.Equal((true, 0), Probability.ProbabilityObject([0], []));
        // A draw made by one of the four calls above would have moved the generator past this
        // number.
        Assert.Equal(expected, GameRandom.Range(0, 1000));
    }

    [Fact]
    public void Mismatched_cut_points_give_nothing_without_a_draw()
    {
        GameRandom.Seed(4);
        var expected = GameRandom.Range(0, 1000);
        GameRandom.Seed(4);

        Assert.Equal((false, (string?)null), Probability.ProbabilityObject(["a", "b"], [0.2f, 0.5f]));
        Assert.Equal(expected, GameRandom.Range(0, 1000));
    }

    [Fact]
    public void The_component_logs_its_pick_before_its_first_frame_and_its_cut_points_are_marked()
    {
        var obj = new GameObject("Probability");
        var probability = obj.AddComponent<Probability>();
        // Set before the step, because the pick made there has to find its candidates.
        probability.OriginObj = ["only"];

        Host.Step();

        Assert.Contains(Log.Of(LogLevel.Info), e => e.Message == "only");
        var mark = typeof(Probability).GetField(nameof(Probability.probability))!.GetCustomAttribute<ProbabilityAttribute>()!;
        Assert.Equal(("OriginObj", "Fall"), (mark.DataMember, mark.ColorName));
        Assert.Equal("Fall", new ProbabilityAttribute("X").ColorName);
    }
}
