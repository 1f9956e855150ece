using System.Numerics;
using Engine.Physics;
using Xunit.Abstractions;

namespace Engine.Tests.Physics;

/// <summary>
/// The cat's launch speeds must carry it exactly one lane over and to the planned row with world
/// gravity and gravity scale 1: lanes 1.2 apart, rows 1.5 apart, platforms about a lane wide.
/// </summary>
public class JumpTuningTests(ITestOutputHelper output)
{
    private static readonly float[] LaneX = [-1.8f, -0.6f, 0.6f, 1.8f];
    private const float RowHeight = 1.5f;
    private const int StartRow = 4;

    public enum Jump { OneRowUp, SameRow, OneRowDown, StraightUpOneRow, StraightUpSameRow, Super }

    public static TheoryData<Jump, int, int, float> Jumps()
    {
        var data = new TheoryData<Jump, int, int, float>();
        foreach (float width in new[] { 1.0f, 1.1f })
        {
            for (int lane = 0; lane < 4; lane++)
            {
                foreach (int side in new[] { -1, 1 })
                {
                    if (lane + side < 0 || lane + side > 3) continue;
                    data.Add(Jump.OneRowUp, lane, side, width);
                    data.Add(Jump.SameRow, lane, side, width);
                    data.Add(Jump.OneRowDown, lane, side, width);
                }
                data.Add(Jump.Super, lane, 0, width);
            }
            foreach (int lane in new[] { 0, 3 })
            {
                data.Add(Jump.StraightUpOneRow, lane, 0, width);
                data.Add(Jump.StraightUpSameRow, lane, 0, width);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Jumps))]
    public void Each_launch_speed_lands_the_cat_on_the_planned_cell(Jump jump, int lane, int side, float platformWidth)
    {
        using var rt = PhysicsFixture.World();
        int targetLane = lane + side;
        var (velocity, rowChange) = jump switch
        {
            Jump.OneRowUp => (new Vector2(7f * side, 32f), 1),
            Jump.SameRow => (new Vector2(10f * side, 17f), 0),
            Jump.OneRowDown => (new Vector2(7f * side, 16f), -1),
            Jump.StraightUpOneRow => (new Vector2(0f, 31.5f), 1),
            Jump.StraightUpSameRow => (new Vector2(0f, 31.5f), 0),
            _ => (new Vector2(0f, 50f), 3),
        };
        int targetRow = StartRow + rowChange;

        // The level as the jump planner sees it: the start lane and the target lane hold platforms on
        // every row from two below to four above, except the cells the planner ruled out for this
        // jump kind. The cat must pass all the others.
        var cells = new HashSet<(int Lane, int Row)>();
        for (int r = StartRow - 2; r <= StartRow + 4; r++)
        {
            cells.Add((lane, r));
            if (side != 0) cells.Add((targetLane, r));
        }
        switch (jump)
        {
            case Jump.SameRow: cells.Remove((targetLane, StartRow + 1)); break;
            case Jump.OneRowDown: cells.Remove((targetLane, StartRow + 1)); cells.Remove((targetLane, StartRow)); break;
            case Jump.StraightUpSameRow: cells.RemoveWhere(c => c.Row > StartRow); break;
            case Jump.StraightUpOneRow: cells.RemoveWhere(c => c.Row > StartRow + 1); break;
            case Jump.Super: cells.RemoveWhere(c => c.Row > StartRow + 3); break;
        }
        foreach (var (l, r) in cells)
            PhysicsFixture.Platform("P" + l + "_" + r, LaneX[l], r * RowHeight, width: platformWidth, height: 0.25f);

        var cat = PhysicsFixture.Cat(LaneX[lane], StartRow * RowHeight);
        var log = cat.Log();
        rt.Steps(5); // settle on the start platform
        Assert.Equal(Vector2.Zero, cat.Velocity);

        cat.Velocity = velocity;
        int steps = 0;
        do { rt.Steps(1); steps++; } while (cat.Velocity != Vector2.Zero && steps < 200);

        float x = cat.Transform.Position.X;
        output.WriteLine($"{jump} from lane {lane} side {side}: rests after {steps} steps at x {x:0.000} ({x - LaneX[lane]:+0.000;-0.000} sideways), bottom {cat.Bottom():0.000}");
        Assert.Equal(Vector2.Zero, cat.Velocity);
        Assert.Equal(targetRow * RowHeight, cat.Bottom(), 3);
        Assert.InRange(x, LaneX[targetLane] - 0.3f, LaneX[targetLane] + 0.3f);
        Assert.Equal("CollisionEnter P" + targetLane + "_" + targetRow, log.Events[^1]);

        rt.Steps(10);
        Assert.Equal(Vector2.Zero, cat.Velocity);
        Assert.Equal(targetRow * RowHeight, cat.Bottom(), 3);
    }
}
