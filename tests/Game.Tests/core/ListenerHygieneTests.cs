using Engine;

namespace SkyHopper.Tests;

/// <summary>Every run-scoped listener registers while enabled and leaves the bus when disabled, so a disabled component is never called.</summary>
public sealed class ListenerHygieneTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly SoundProbe _sounds = new();

    public ListenerHygieneTests()
    {
        _rt = new Runtime(new RuntimeOptions { Random = new ScriptedRandom(0.5f) });
        ZEL.InnerCore.GameInitManager.MarkInitialized();
    }

    public void Dispose()
    {
        _sounds.Dispose();
        _rt.Dispose();
    }

    private Behaviour Make(string kind)
    {
        _rt.BeginCreation();
        var o = new SceneObject(kind);
        Behaviour b = kind switch
        {
            "camera" => o.AddComponent<CameraScript>(),
            "backdrop" => o.AddComponent<ParallaxBackController>(),
            "food" => o.AddComponent<FoodBorderUI>(),
            "coins" => o.AddComponent<CoinsUI>(),
            "score" => o.AddComponent<ScoreUI>(),
            "summary" => o.AddComponent<ScoreUILogic>(),
            "run" => o.AddComponent<GameController>(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        _rt.EndCreation();
        _rt.Frame(1f / 60);
        return b;
    }

    [Theory]
    [InlineData("camera", new[] { EventsType.CameraSmoothFloat, EventsType.EndGame })]
    [InlineData("backdrop", new[] { EventsType.StartGame, EventsType.EndGame })]
    [InlineData("food", new[] { EventsType.AddFoodInt, EventsType.EndGame })]
    [InlineData("coins", new[] { EventsType.AddCoinInt })]
    [InlineData("score", new[] { EventsType.ChangeScoreIntInt, EventsType.EndGame })]
    [InlineData("summary", new[] { EventsType.OpenScoreUI })]
    [InlineData("run", new[] { EventsType.ResumeGameFromAds })]
    public void A_disabled_component_leaves_the_bus_and_an_enabled_one_comes_back(string kind, EventsType[] messages)
    {
        var component = Make(kind);
        foreach (var m in messages) Assert.True(EventsController.ContainsListener(m), kind + " should hear " + m);
        component.Enabled = false;
        foreach (var m in messages) Assert.False(EventsController.ContainsListener(m), kind + " still hears " + m + " while disabled");
        component.Enabled = true;
        foreach (var m in messages) Assert.True(EventsController.ContainsListener(m), kind + " should hear " + m + " again");
        component.SceneObject.SetActive(false);
        foreach (var m in messages) Assert.False(EventsController.ContainsListener(m), kind + " still hears " + m + " on an inactive object");
    }
}
