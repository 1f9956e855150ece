/*
 * Checks how the two singleton bases get, keep and replace their one instance. `NewRuntime`
 * registers a template and two scenes, and the three small classes stand for a singleton with a
 * template, one whose template is missing and a plain one. Each singleton test makes its own
 * runtime, so no instance carries over between them. The last test covers the validity token and
 * needs no runtime.
 */
using Engine;
using Utilites;

namespace SkyHopper.Tests.Core;

public sealed class SelfMade : SingletonSelfCreator<SelfMade>
{
    public override string prefabPath => "Prefabs/SelfMade";
    /// <summary>
    /// Stays 0 on a bare object and is 7 only on a copy of the template, which is how the test
    /// tells the two apart.
    /// </summary>
    public int Configured;
}

public sealed class NoTemplate : SingletonSelfCreator<NoTemplate>
{
    /// <summary>
    /// `NewRuntime` registers nothing under this path, so the fallback to the empty object is
    /// taken.
    /// </summary>
    public override string prefabPath => "Prefabs/Missing";
}

public sealed class PlainOne : Singleton<PlainOne> { }

public sealed class SingletonTests
{
    private static Runtime NewRuntime()
    {
        var rt = new Runtime();
        // The component sits on a child and not on the root, so the instance has to be found below
        // the top of the copy.
        rt.Templates.Register("Prefabs/SelfMade", "SelfMadeTemplate", root =>
        {
            var child = new SceneObject("Inner", root.Transform);
            child.AddComponent<SelfMade>().Configured = 7;
        });
        // Scene 0 is empty and scene 1 brings its own `PlainOne`, so going from 1 to 0 removes
        // that instance.
        rt.Scenes.Register(0, "A", _ => { });
        rt.Scenes.Register(1, "B", _ => new SceneObject("plain holder").AddComponent<PlainOne>());
        return rt;
    }

    [Fact]
    public void First_access_replaces_the_empty_object_with_a_copy_of_the_template_under_the_holder()
    {
        using var rt = NewRuntime();
        Assert.False(SelfMade.isExist);
        var s = SelfMade.instance;
        Assert.Equal(7, s.Configured);
        // The empty object made on first access carries this name; it must be gone once the copy
        // has taken its place.
        Assert.Null(Engine.World.Find("[Singleton] SelfMade"));
        var copy = Engine.World.Find("SelfMadeTemplate");
        Assert.NotNull(copy);
        Assert.Equal(Singleton<SelfMade>.PARENT_NAME, copy!.Transform.Parent!.Name);
        Assert.Same(s, SelfMade.instance);
        // The holder survives scene loads with the copy.
        rt.Scenes.LoadScene(0);
        Assert.Same(s, SelfMade.instance);
        Assert.False(s.IsDestroyed);
    }

    [Fact]
    public void Without_a_template_the_empty_object_is_the_instance()
    {
        using var rt = NewRuntime();
        var s = NoTemplate.instance;
        Assert.Equal("[Singleton] NoTemplate", s.Name);
        Assert.Same(s, NoTemplate.instance);
    }

    [Fact]
    public void A_second_instance_destroys_its_own_object()
    {
        using var rt = NewRuntime();
        var first = new SceneObject("first").AddComponent<PlainOne>();
        var dupObject = new SceneObject("second");
        dupObject.AddComponent<PlainOne>();
        // No frame runs in between: the duplicate's object is destroyed already while the
        // component is being added.
        Assert.True(dupObject.IsDestroyed);
        Assert.Same(first, PlainOne.instance);
    }

    [Fact]
    public void A_plain_singleton_goes_with_its_scene_and_is_made_empty_next_time()
    {
        using var rt = NewRuntime();
        rt.Scenes.LoadScene(1);
        var inScene = PlainOne.instance;
        Assert.Equal("plain holder", inScene.Name);
        rt.Scenes.LoadScene(0);
        Assert.True(inScene.IsDestroyed);
        Assert.False(PlainOne.isExist);
        // With the scene's instance gone, the next access makes a new object named after the type.
        var made = PlainOne.instance;
        Assert.Equal("[Singleton] PlainOne", made.Name);
    }

    [Fact]
    public void IsExist_never_creates()
    {
        using var rt = NewRuntime();
        Assert.False(SelfMade.isExist);
        // Asked twice, because an instance created by the first read would show up in the second.
        Assert.False(SelfMade.isExist);
        Assert.Null(Engine.World.FindObjectOfType<SelfMade>(includeInactive: true));
    }

    [Fact]
    public void Validity_token()
    {
        var token = new IDisposableObject();
        Assert.True(IDisposableObject.IsValid(token));
        token.Dispose();
        Assert.False(IDisposableObject.IsValid(token));
        // Null counts as not valid and does not throw, so a caller can pass a token it may not
        // have.
        Assert.False(IDisposableObject.IsValid(null));
    }
}
