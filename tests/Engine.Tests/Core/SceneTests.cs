/*
 * Checks scene loading, the World lookups and reparenting against a live runtime. Scenes are
 * registered with a build index, a name and a builder action that fills the scene when it is
 * loaded; the shared helper registers two and notes each build in a list. Asynchronous loads
 * advance only as frames are stepped, so the tests step frames and watch the operation's progress.
 * The lookup and transform tests use objects made directly in the runtime's current scene.
 */
using Engine;

namespace Engine.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Behaviour { }

    /// <summary>
    /// The caller owns the returned runtime and must dispose it. The list shows which builders ran
    /// and how often.
    /// </summary>
    private static Runtime NewRuntimeWithScenes(List<string> built)
    {
        var rt = new Runtime();
        rt.Scenes.Register(0, "Startup", s => { built.Add("startup"); new SceneObject("loading"); });
        rt.Scenes.Register(1, "Game", s => { built.Add("game"); new SceneObject("stage").AddComponent<Marker>(); });
        return rt;
    }

    [Fact]
    public void Held_back_activation_stops_at_point_nine_until_allowed()
    {
        var built = new List<string>();
        using var rt = NewRuntimeWithScenes(built);
        rt.Scenes.LoadScene(0);
        var kept = new SceneObject("kept");
        World.DontDestroyOnLoad(kept);
        var changes = new List<(string, string)>();
        // Subscribed after the first load was requested, so the only change recorded is the one
        // from Startup to Game.
        rt.Scenes.ActiveSceneChanged += (a, b) => changes.Add((a.Name, b.Name));

        var op = rt.Scenes.LoadSceneAsync(1);
        // Set before any frame runs, so the load cannot activate on its own.
        op.AllowSceneActivation = false;
        rt.RunFrames(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.NotNull(World.Find("loading"));
        // While held back, the new scene is not built and the old one stays in place.
        Assert.DoesNotContain("game", built);

        op.AllowSceneActivation = true;
        // The load is already waiting at 0.9, so a single frame builds the new scene, removes the
        // old objects and finishes.
        rt.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, rt.Scenes.ActiveScene.BuildIndex);
        Assert.Null(World.Find("loading"));
        Assert.NotNull(World.Find("stage"));
        Assert.NotNull(World.Find("kept"));
        Assert.False(kept.IsDestroyed);
        Assert.Equal([("Startup", "Game")], changes);
    }

    [Fact]
    public void Progress_rises_over_frames_when_activation_is_allowed()
    {
        var built = new List<string>();
        using var rt = NewRuntimeWithScenes(built);
        var op = rt.Scenes.LoadSceneAsync(1);
        var seen = new List<float>();
        while (!op.IsDone)
        {
            rt.Frame(1 / 60f);
            seen.Add(op.Progress);
            // Keeps a load that never completes from looping forever.
            Assert.True(seen.Count < 20, "the load never finished");
        }
        // Pairs each reading with the one after it, so progress may stand still but not fall.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second));
        Assert.Equal(["game"], built);
    }

    [Fact]
    public void Unknown_build_index_is_an_error()
    {
        using var rt = new Runtime();
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Scenes.LoadSceneAsync(7));
    }

    [Fact]
    public void Find_functions_skip_inactive_and_destroyed_objects()
    {
        using var rt = new Runtime();
        var a = new SceneObject("a") { Tag = "Coin" };
        var b = new SceneObject("b") { Tag = "Coin" };
        a.AddComponent<Marker>();
        var bm = b.AddComponent<Marker>();
        a.SetActive(false);
        // The first object has the same tag but is inactive, so the search must go on to the
        // second.
        Assert.Same(b, World.FindWithTag("Coin"));
        Assert.Same(bm, World.FindObjectOfType<Marker>());
        Assert.NotNull(World.FindObjectOfType<Marker>(includeInactive: true));
        World.DestroyImmediate(b);
        Assert.Null(World.FindWithTag("Coin"));
        Assert.Null(World.Find("b"));
        // The first object's marker still exists, but its object is inactive and this search
        // leaves such objects out.
        Assert.Null(World.FindObjectOfType<Marker>());
        Assert.True(Component.IsGone(bm));
    }

    [Fact]
    public void Transform_keeps_world_position_when_reparented()
    {
        using var rt = new Runtime();
        var parent = new SceneObject("p");
        parent.Transform.Position = new System.Numerics.Vector3(2, 3, 0);
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        var child = new SceneObject("c");
        child.Transform.Position = new System.Numerics.Vector3(4, 5, 0);
        // World position is kept by default, so the local position is recomputed from the parent's
        // position and scale.
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(4f, child.Transform.Position.X, 4);
        Assert.Equal(5f, child.Transform.Position.Y, 4);
        Assert.Equal(1f, child.Transform.LocalPosition.X, 4); // (4-2)/2
        parent.Transform.Position = new System.Numerics.Vector3(0, 0, 0);
        // With the parent at 0, the local X of 1 times the parent's scale of 2 gives 2.
        Assert.Equal(2f, child.Transform.Position.X, 4);
        child.Transform.SetParent(null);
        Assert.Equal(2f, child.Transform.Position.X, 4);
        // Without a parent the child becomes a root of the scene.
        Assert.Contains(child, rt.Scenes.ActiveScene.Roots);
    }
}
