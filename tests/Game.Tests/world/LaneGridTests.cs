using System.Numerics;
using Engine;

namespace SkyHopper.Tests.Gameplay;

/// <summary>The grid's arithmetic: the row of a height, the lane centres and the pull toward them.</summary>
public sealed class LaneGridTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1.49f, 0)]
    [InlineData(1.5f, 1)]
    [InlineData(2.99f, 1)]
    [InlineData(15.2f, 10)] // the bottom platform of the second part
    [InlineData(-0.2f, 0)] // truncated toward zero, not floored
    [InlineData(-1.6f, -1)]
    public void The_row_of_a_height_is_the_integer_part_of_y_over_the_row_height(float y, int row) =>
        Assert.Equal(row, LaneGrid.RowOf(y));

    [Fact]
    public void Lane_centres_are_a_lane_width_apart_and_symmetric_and_only_four_lanes_exist()
    {
        Assert.Equal([-1.8f, -0.6f, 0.6f, 1.8f], Enumerable.Range(0, LaneGrid.Lanes).Select(LaneGrid.LaneX));
        for (int lane = 1; lane < LaneGrid.Lanes; lane++)
            Assert.Equal(LaneGrid.LaneWidth, LaneGrid.LaneX(lane) - LaneGrid.LaneX(lane - 1), 4);
        Assert.Equal(LaneGrid.PartRows * LaneGrid.RowHeight, LaneGrid.PartHeight);
        Assert.Throws<ArgumentOutOfRangeException>(() => LaneGrid.LaneX(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => LaneGrid.LaneX(4));
        Assert.False(LaneGrid.IsLane(4));
        Assert.False(LaneGrid.IsLane(-1));
    }

    [Theory]
    [InlineData(2, 0.0f, 0.1f)]   // 0.6 away: one step of 0.1
    [InlineData(2, 0.55f, 0.6f)]  // within a step: lands on the centre
    [InlineData(0, -1.0f, -1.1f)] // toward the left wall
    [InlineData(7, 0.3f, 0.4f)]   // not a lane: keeps pulling toward the last target x (0.5)
    public void The_pull_moves_a_body_toward_its_lane_centre_by_at_most_one_step(int lane, float x, float expected)
    {
        using var rt = new Runtime();
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(x, 3f, 0f);
        var target = new Vector2(0.5f, 0f);
        LaneGrid.PullTowardLane(body.Transform, lane, ref target);
        Assert.Equal(expected, body.Transform.Position.X, 4);
        Assert.Equal(3f, body.Transform.Position.Y); // the height is left alone
        Assert.Equal(3f, target.Y);
    }
}
