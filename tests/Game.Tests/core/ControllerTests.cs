/*
 * Drives the steering by screen position, pointer, keys and gamepad against a real cat and level
 * in a bare runtime. The constructor builds the world and lets it settle, so a test starts with a
 * cat in lane 1 that can jump. Results are read from the cat's sideState and its body's velocity.
 */
using System.Numerics;
using Engine;
using SkyHopper.Scenes;

namespace SkyHopper.Tests.Core;

/// <summary>Steering with the real cat on the real level: the cat starts in lane 1 on row 0.</summary>
public sealed class ControllerTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly PlayerController _cat;
    private readonly Controller _steering;
    private readonly GameController _game;
    private readonly LogCapture _log = new();

    public ControllerTests()
    {
        // The odd width matters: the integer half of 541 is 270, while the exact half is 270.5.
        _rt = new Runtime(new RuntimeOptions { Random = new SeededRandom(3), ScreenWidth = 541, ScreenHeight = 960 });
        ZEL.InnerCore.GameInitManager.MarkInitialized();
        WorldTemplates.Register(_rt.Templates);
        CatTemplate.Register(_rt.Templates);
        _ = LevelController.Instance;
        _cat = World.Instantiate(_rt.Templates.Load(CatTemplate.Path)!, CatTemplate.StartPosition).GetComponent<PlayerController>()!;
        _game = new SceneObject("GameController").AddComponent<GameController>();
        _game.playerController = _cat;
        // The controller is added and given its gameController inside one creation block; its own
        // controller field is not set here, yet a test expects it to be the cat.
        _rt.BeginCreation();
        _steering = new SceneObject("Steering").AddComponent<Controller>();
        _steering.gameController = _game;
        _rt.EndCreation();
        _rt.RunFrames(30);
        Assert.True(_cat.canJump);
    }

    public void Dispose()
    {
        _rt.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(269.9f, 0)]
    [InlineData(270f, 1)]
    [InlineData(270.4f, 2)]
    [InlineData(540f, 2)]
    public void A_press_left_of_the_integer_half_steers_left_right_of_it_right_on_it_nothing(float x, int lane)
    {
        Assert.Same(_cat, _steering.controller);
        _steering.Steer(x, Screen.Width);
        Assert.Equal(lane, _cat.sideState);
        Assert.Equal(lane == 1, _cat.rb!.Velocity == Vector2.Zero);
    }

    [Fact]
    public void A_left_press_in_the_leftmost_lane_jumps_straight_up()
    {
        // Lane number and position are set together so that the cat really stands in lane 0; the
        // press then gives upward speed only.
        _cat.sideState = 0;
        _cat.Transform.Position = new Vector3(-1.8f, _cat.Transform.Position.Y, 0f);
        _steering.Steer(10f, Screen.Width);
        Assert.Equal(0, _cat.sideState);
        Assert.Equal(new Vector2(0f, 31.5f), _cat.rb!.Velocity);
    }

    [Fact]
    public void A_pointer_press_goes_through_the_first_touch()
    {
        var area = Engine.UI.UiFactory.Canvas("Hud");
        var image = Engine.UI.UiFactory.Image(area.Transform, "Area", Color.Clear);
        image.Rect!.Fill();
        // This second controller gets its cat directly and sits on an image filling the canvas.
        // The click at x 400 is right of 270, so the cat goes from lane 1 to lane 2, although
        // gamePlayed was not set.
        var press = image.SceneObject.AddComponent<Controller>();
        press.controller = _cat;
        _rt.Input.Click(new Vector2(400f, 500f));
        _rt.Frame(1f / 60);
        Assert.Equal(2, _cat.sideState);
    }

    [Theory]
    [InlineData(Key.Left, 0)]
    [InlineData(Key.A, 0)]
    [InlineData(Key.GamepadLeft, 0)]
    [InlineData(Key.GamepadLeftShoulder, 0)]
    [InlineData(Key.Right, 2)]
    [InlineData(Key.D, 2)]
    [InlineData(Key.GamepadRight, 2)]
    [InlineData(Key.GamepadRightShoulder, 2)]
    public void Keys_and_gamepad_steer_while_a_run_is_live(Key key, int lane)
    {
        // The same key is tapped twice: before the run it must leave lane 1 alone, and only with
        // gamePlayed set may it move the cat.
        _rt.Input.TapKey(key);
        _rt.Frame(1f / 60);
        Assert.Equal(1, _cat.sideState);
        _game.gamePlayed = true;
        _rt.Input.TapKey(key);
        _rt.Frame(1f / 60);
        Assert.Equal(lane, _cat.sideState);
    }

    [Fact]
    public void Escape_and_losing_the_window_focus_leave_the_run_alone()
    {
        _game.PlayButton();
        _rt.Input.TapKey(Key.Escape);
        _rt.SetFocus(false);
        _rt.RunFrames(10);
        _rt.SetFocus(true);
        _rt.RunFrames(10);
        Assert.True(_game.gamePlayed);
        Assert.Equal(1, _cat.sideState);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }
}
