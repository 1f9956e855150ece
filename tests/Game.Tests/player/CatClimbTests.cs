using System.Numerics;
using Engine;
using SkyHopper.Levels;
using SkyHopper.Scenes;

namespace SkyHopper.Tests.Gameplay;

/// <summary>
/// The shipped level parts climbed by the real cat on the real physics, tap by tap along a route the
/// level solver finds: after every tap the cat must come to rest in the cell the solver expects, and
/// count the row it stands on. This ties the solver's model of a jump to what the game does.
/// </summary>
public sealed class CatClimbTests
{
    public static TheoryData<int> AllParts()
    {
        var data = new TheoryData<int>();
        int n = LevelLibrary.LoadDefault().All.Count;
        for (int i = 0; i < n; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllParts))]
    public void The_cat_climbs_each_shipped_part_as_the_solver_plans(int index)
    {
        var library = LevelLibrary.LoadDefault();
        var part = library.All[index];
        LevelPartData[] stack = [library.Easy[0], part, library.Easy[0]];
        var solver = new LevelSolver(stack);
        var start = solver.At(LaneGrid.StartLane, LaneGrid.StartRow);
        var arrivals = solver.Arrivals(start, 2);
        Assert.NotEmpty(arrivals);
        // The longest of the shortest routes into the part above: it crosses the most of this part.
        var route = arrivals.OrderByDescending(a => a.Value.Length).ThenBy(a => a.Key.Lane).First().Value;

        // Every draw 0: no pickups (a fly boost would leave the route), part index 0.
        var zeros = new float[4000];
        using var f = new GameplayFixture(zeros);
        int laid = 0;
        var template = new ObjectTemplate("climb", root => WorldTemplates.BuildLevelPart(root, stack[laid++ % stack.Length]));
        var level = f.Level([template], [template], [template]);
        var cat = f.CatAt(CatTemplate.StartPosition, LaneGrid.StartLane, LaneGrid.StartRow);
        f.Frames(2);
        EventsController.Broadcast(EventsType.StartGame);
        GameController.Instance.gamePlayed = true;
        Settle(f, cat);

        var state = start;
        for (int i = 0; i < route.Length; i++)
        {
            var result = solver.Move(state, route[i]);
            Assert.Equal(MoveOutcome.Lands, result.Outcome);
            state = result.State;
            if (route[i] == LevelMove.Left) cat.MoveLeft(); else cat.MoveRight();
            Settle(f, cat);
            string where = part + ", tap " + (i + 1) + " of " + route.Length + " (" + route[i] + ")";
            Assert.True(state.Lane == cat.sideState, where + ": lane " + cat.sideState + ", solver " + state.Lane);
            Assert.True(state.Row == cat.upState, where + ": counted row " + cat.upState + ", solver " + state.Row);
            Assert.True(state.Row == LaneGrid.RowOf(cat.Transform.Position.Y), where + ": stands in row " + LaneGrid.RowOf(cat.Transform.Position.Y));
            Assert.Equal(LaneGrid.LaneX(state.Lane), cat.Transform.Position.X, 4);
        }
        Assert.True(GameController.Instance.gamePlayed);
        Assert.Equal(0, f.ErrorCount);
        Assert.True(level.levelPartInGame.Count == 3);
    }

    private static void Settle(GameplayFixture f, PlayerController cat)
    {
        int still = 0;
        f.FramesUntil(() =>
        {
            bool resting = cat.canJump && cat.rb!.Velocity == Vector2.Zero
                && MathF.Abs(cat.Transform.Position.X - LaneGrid.LaneX(cat.sideState)) < 1e-4f;
            still = resting ? still + 1 : 0;
            return still >= 8;
        }, 400);
    }
}
