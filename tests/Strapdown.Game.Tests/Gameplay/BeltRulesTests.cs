/*
 * Checks the belt's arithmetic on hand-picked numbers: the rest length of the rope and which
 * buckle the handle snaps to. Those are static calls on BeltRules, so no engine or scene is
 * needed. PullAudioThrottle keeps state between calls, so its tests call Begin first and then
 * Check with times that do not run backwards. One fixed sequence shows its rule step by step, and
 * a property test tries it on random lengths and times.
 */
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Tests.Gameplay;

public class BeltRulesTests
{
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0.5f, 0.1f)]
    [InlineData(0.98f, 0.1f)]
    [InlineData(0.99f, 1.09f)]
    [InlineData(1.5f, 1.6f)]
    [InlineData(float.NaN, 0.1f)]
    public void Rope_length_is_short_near_the_pin_and_the_distance_plus_a_bit_beyond(float distance, float expected)
    {
        // The boundary itself belongs to the long side: 0.98 still gives 0.1, while 0.99 gives
        // 0.99 + 0.1 = 1.09. NaN has to end up on the short side.
        Assert.Equal(expected, BeltRules.RopeRestLength(distance, 0.99f, 0.1f, 0.1f), 4);
    }

    [Fact]
    public void Rope_length_never_falls_below_a_tenth()
    {
        Assert.Equal(0.1f, BeltRules.RopeRestLength(0.2f, 0.99f, 0f, 0f), 4);
    }

    public static TheoryData<float[], int> NearestCases => new()
    {
        // distances of the buckles from the handle along x -> chosen index
        { new[] { 0.25f, 0.2f }, 1 },
        { new[] { 0.2f, 0.25f }, 0 },
        { new[] { 0.3f, 0.3f }, -1 },   // exactly the snap distance is not close enough
        { new[] { 0.5f, 0.29f, 0.29f }, 1 }, // a tie keeps the earlier buckle
        { new float[0], -1 },
    };

    [Theory]
    [MemberData(nameof(NearestCases))]
    public void Nearest_buckle_within_snap_distance(float[] distances, int expected)
    {
        // With x at 0 the offset 0.3 stays exact, which the boundary row relies on.
        var handle = new Vector3(0f, 0f, 5f);
        // Depth differs wildly: only the x-y plane counts.
        var points = distances.Select((d, i) => handle + new Vector3(d, 0f, 3f * (i + 1))).ToList();
        Assert.Equal(expected, BeltRules.NearestWithin(handle, points, 0.3f));
    }

    [Fact]
    public void First_within_takes_list_order_not_distance()
    {
        // Both lie within 0.3, so only the picking rule can tell them apart.
        var points = new List<Vector3> { new(0.25f, 0, 0), new(0.1f, 0, 0) };
        Assert.Equal(0, BeltRules.FirstWithin(Vector3.Zero, points, 0.3f));
        Assert.Equal(1, BeltRules.NearestWithin(Vector3.Zero, points, 0.3f));
    }

    [Fact]
    public void Pull_sound_needs_the_cool_down_then_a_fresh_change_from_the_first_check_after_it()
    {
        var t = new PullAudioThrottle();
        t.Begin(1.0f);
        Assert.False(t.Check(1.05f, 1.0f, 0.34f, 0.1f)); // too small a change
        Assert.True(t.Check(1.2f, 1.1f, 0.34f, 0.1f));   // more than 0.1 from the pull start
        Assert.False(t.Check(1.9f, 1.3f, 0.34f, 0.1f));  // within the cool-down
        Assert.False(t.Check(2.0f, 1.5f, 0.34f, 0.1f));  // first check after it: becomes the reference
        Assert.False(t.Check(2.05f, 1.6f, 0.34f, 0.1f)); // measured from 2.0, not from 1.2
        Assert.True(t.Check(2.15f, 1.7f, 0.34f, 0.1f));
    }

    [Property(MaxTest = 200)]
    public Property Pull_sound_never_plays_twice_within_the_cool_down(NonEmptyArray<NormalFloat> lengths, PositiveInt seed)
    {
        var rnd = new Random(seed.Get);
        var t = new PullAudioThrottle();
        t.Begin(0f);
        float now = 0f;
        var plays = new List<float>();
        foreach (var l in lengths.Get)
        {
            // Steps stay under 0.2 s, so the check after a play falls inside the 0.34 s cool-down.
            now += (float)rnd.NextDouble() * 0.2f;
            if (t.Check((float)l.Get, now, 0.34f, 0.1f)) plays.Add(now);
        }
        // Pairs each play with the next one; with fewer than two plays there are no pairs and the
        // property holds.
        return plays.Zip(plays.Skip(1), (a, b) => b - a > 0.34f).All(x => x).ToProperty();
    }
}
