using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Bench.Engine;

/// <summary>
/// Physics steps of two scenes, one step per frame (0.02 s):
/// a crowd of 200 cat-like bodies over 100 platforms (half resting, half jumping again whenever they
/// land), with 50 trigger pickups and 10 kinematic trigger enemies sweeping sideways; and a live game's
/// size, about 150 colliders and 10 bodies. A steady step must allocate nothing. The baseline is the
/// frame loop's floor in the same run (1,000 objects whose one component updates, no physics), so the
/// ratio says how many bare frames a step costs. Thirty measured iterations of at least a quarter
/// second each keep the error well below the mean on a noisy machine.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 30, id: "Physics")]
[MinIterationTime(250)]
public class PhysicsBenchmarks
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void Update()
        {
            Angle += Time.DeltaTime * 90f;
            if (Angle > 360f) Angle -= 360f;
        }
    }

    private Runtime _floor = null!;

    private static readonly float[] LaneX = [-1.8f, -0.6f, 0.6f, 1.8f];

    private Runtime _crowd = null!;
    private Runtime _live = null!;
    private Rigidbody2D[] _crowdJumpers = null!;
    private Rigidbody2D[] _crowdEnemies = null!;
    private Rigidbody2D[] _liveJumpers = null!;
    private Rigidbody2D[] _liveEnemies = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _floor = new Runtime(new RuntimeOptions { Random = new SeededRandom(1) });
        for (int i = 0; i < 1000; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        _floor.RunFrames(10, 0.02f);

        _crowd = new Runtime(new RuntimeOptions { Random = new SeededRandom(1) });
        (_crowdJumpers, _crowdEnemies) = Build(rows: 25, bodiesPerPlatform: 2, pickups: 50, enemies: 10);
        _crowd.RunFrames(100, 0.02f); // everyone landed once

        _live = new Runtime(new RuntimeOptions { Random = new SeededRandom(1) });
        (_liveJumpers, _liveEnemies) = Build(rows: 20, bodiesPerPlatform: 0, pickups: 40, enemies: 4, cats: 6);
        _live.RunFrames(100, 0.02f);
    }

    /// <summary>
    /// Platforms on every lane of <paramref name="rows"/> rows (some rows also get a second, decorative
    /// box), bodies standing on them (every other one a jumper), pickups above them and enemies.
    /// </summary>
    private static (Rigidbody2D[] Jumpers, Rigidbody2D[] Enemies) Build(int rows, int bodiesPerPlatform, int pickups, int enemies, int cats = 0)
    {
        var jumpers = new List<Rigidbody2D>();
        var level = new SceneObject("Level");
        int n = 0;
        for (int row = 0; row < rows; row++)
        {
            var part = new SceneObject("Row" + row, level.Transform);
            for (int lane = 0; lane < 4; lane++)
            {
                var platform = SceneObject.Create("Platform", new Vector3(LaneX[lane], row * 1.5f - 0.125f, 0f), part.Transform);
                platform.AddComponent<BoxCollider2D>().Size = new Vector2(1.05f, 0.25f);
                for (int b = 0; b < bodiesPerPlatform; b++, n++)
                {
                    var body = Body("Body" + n, new Vector3(LaneX[lane] - 0.25f + 0.5f * b, row * 1.5f + 0.3f, 0f));
                    if (n % 2 == 0) jumpers.Add(body);
                }
            }
        }
        for (int i = 0; i < cats; i++)
        {
            var cat = Body("Cat" + i, new Vector3(LaneX[i % 4], (i * 3 % rows) * 1.5f + 0.3f, 0f));
            var sensor = new SceneObject("Sensor", cat.Transform);
            var circle = sensor.AddComponent<CircleCollider2D>();
            circle.IsTrigger = true;
            circle.Radius = 0.4f;
            jumpers.Add(cat);
        }
        for (int i = 0; i < pickups; i++)
        {
            var coin = SceneObject.Create("Coin", new Vector3(LaneX[i % 4], (i * 7 % rows) * 1.5f + 0.5f, 0f));
            var trigger = coin.AddComponent<CircleCollider2D>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.2f;
        }
        var enemyBodies = new Rigidbody2D[enemies];
        for (int i = 0; i < enemies; i++)
        {
            var enemy = SceneObject.Create("Enemy", new Vector3(0f, (i * 5 % rows) * 1.5f + 0.4f, 0f));
            var body = enemy.AddComponent<Rigidbody2D>();
            body.BodyType = BodyType.Kinematic;
            body.Velocity = new Vector2(i % 2 == 0 ? 2f : -2f, 0f);
            var box = enemy.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            box.Size = new Vector2(0.6f, 0.5f);
            enemyBodies[i] = body;
        }
        return (jumpers.ToArray(), enemyBodies);
    }

    private static Rigidbody2D Body(string name, Vector3 position)
    {
        var o = SceneObject.Create(name, position);
        var body = o.AddComponent<Rigidbody2D>();
        o.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.6f);
        return body;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _live.Dispose();
        _crowd.Dispose();
        _floor.Dispose();
    }

    /// <summary>Jumpers that rest jump straight up again (a one-row hop); enemies turn at the walls.</summary>
    private void Drive(Rigidbody2D[] jumpers, Rigidbody2D[] enemies)
    {
        _frame++;
        for (int i = 0; i < jumpers.Length; i++)
        {
            var j = jumpers[i];
            if (j.Velocity == Vector2.Zero && (i + _frame) % 7 == 0) j.Velocity = new Vector2(0f, 20f);
        }
        for (int i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            float x = e.Transform.Position.X;
            if ((x > 2f && e.Velocity.X > 0f) || (x < -2f && e.Velocity.X < 0f)) e.Velocity = -e.Velocity;
        }
    }

    [Benchmark(Baseline = true, Description = "frame loop floor, 1,000 updating objects")]
    public void FrameLoopFloor() => _floor.Frame(0.02f);

    [Benchmark(Description = "one step, 200 bodies, 100 platforms, 60 triggers")]
    public void Crowd()
    {
        Drive(_crowdJumpers, _crowdEnemies);
        _crowd.Frame(0.02f);
    }

    [Benchmark(Description = "one step, live game: 10 bodies, 136 colliders")]
    public void LiveGame()
    {
        Drive(_liveJumpers, _liveEnemies);
        _live.Frame(0.02f);
    }
}
