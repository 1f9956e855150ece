/*
 * Checks how the camera follows the cat's greatest height during a run, how it resets at the end,
 * and how the view size depends on the screen shape. The constructor adds a camera to the world of
 * RunFixture and runs one frame, so each test starts outside a run with the camera at height 4.
 * Tests start a run with PlayButton, move the cat by hand and step frames. The followed height,
 * maxPlayerY, trails the cat by 0.2, and the camera aims offsetY above it.
 */
using System.Numerics;
using Engine;

namespace SkyHopper.Tests.Backdrop;

public sealed class CameraTests : IDisposable
{
    private readonly RunFixture _f = new();
    private readonly CameraScript _camera;
    private readonly SceneObject _cat;

    public CameraTests()
    {
        _cat = _f.Cat.SceneObject;
        // Height 1 plus the offset of 3 equals the camera's starting height of 4, so the camera
        // begins on its target.
        _cat.Transform.Position = new Vector3(-0.6f, 1f, 0f);
        _f.Runtime.BeginCreation();
        var cameraObject = SceneObject.Create("Main Camera", new Vector3(0f, 4f, -10f));
        cameraObject.AddComponent<Camera>();
        _camera = cameraObject.AddComponent<CameraScript>();
        // Set before EndCreation and the first frame, so the script does not run a frame with
        // another offset.
        _camera.offsetY = 3;
        _f.Runtime.EndCreation();
        _f.Runtime.Frame(1f / 60);
    }

    public void Dispose() => _f.Dispose();

    private Vector3 CameraPosition => _camera.Transform.Position;

    [Fact]
    public void The_camera_finds_the_cat_and_stays_still_outside_a_run()
    {
        Assert.Same(_cat.Transform, _camera.player);
        Assert.Equal(1f, _camera.maxPlayerY);
        _cat.Transform.Position = new Vector3(0, 30, 0);
        _f.Runtime.RunFrames(30);
        Assert.Equal(new Vector3(0, 4, -10), CameraPosition);
    }

    [Fact]
    public void The_camera_climbs_with_the_cat_and_never_comes_down()
    {
        _f.Game.PlayButton();
        float previous = CameraPosition.Y;
        // Mixes climbs with drops, including one below the start, and holds each height for 20
        // frames so that a delayed descent would show.
        float[] heights = [2.5f, 4f, 5.5f, 3.9f, 1f, -6f, 7f, 6.8f, 5f];
        foreach (var y in heights)
        {
            _cat.Transform.Position = new Vector3(0.6f, y, 0f);
            for (int i = 0; i < 20; i++)
            {
                _f.Runtime.Frame(1f / 60);
                Assert.True(CameraPosition.Y >= previous - 1e-5f, "the camera came down to " + CameraPosition.Y);
                previous = CameraPosition.Y;
            }
        }
        // The peak of 7 less the 0.2 lag; the 6.8 among the heights above is not where this comes
        // from.
        Assert.Equal(6.8f, _camera.maxPlayerY, 4);
        Assert.Equal(-10f, CameraPosition.Z);
        // The cat stood at X 0.6 throughout, so this shows that the camera follows only its
        // height.
        Assert.Equal(0f, CameraPosition.X);
    }

    [Fact]
    public void With_smoothing_1_the_camera_sits_on_its_target_every_frame()
    {
        _f.Game.PlayButton();
        EventsController.Broadcast(EventsType.CameraSmoothFloat, 1f);
        for (int i = 0; i < 10; i++)
        {
            _cat.Transform.Position = new Vector3(0f, 2f + i * 1.37f, 0f);
            _f.Runtime.Frame(1f / 60);
            // With the cat at 2 on the first pass, maxPlayerY is 1.8 and the camera stands at 4.8,
            // with no distance left to cover in later frames.
            Assert.Equal(new Vector3(0f, _camera.maxPlayerY + 3, -10f), CameraPosition);
            Assert.Equal(2f + i * 1.37f - 0.2f, _camera.maxPlayerY, 4);
        }
    }

    [Fact]
    public void With_the_default_smoothing_the_camera_covers_a_quarter_of_the_way_each_frame()
    {
        _f.Game.PlayButton();
        _cat.Transform.Position = new Vector3(0f, 9.2f, 0f);
        _f.Runtime.Frame(1f / 60);
        // Target 9 + 3 = 12 from 4: a quarter of 8.
        Assert.Equal(6f, CameraPosition.Y, 4);
        _f.Runtime.Frame(1f / 60);
        // The step is a quarter of what remains, not a fixed amount: 6 units are left, so it moves
        // 1.5.
        Assert.Equal(7.5f, CameraPosition.Y, 4);
    }

    [Fact]
    public void The_end_of_a_run_puts_the_camera_back_and_follows_from_height_1()
    {
        _f.Game.PlayButton();
        _cat.Transform.Position = new Vector3(0f, 40f, 0f);
        _f.Runtime.RunFrames(60);
        EventsController.Broadcast(EventsType.EndGame);
        // Checked without running another frame, so the return must happen within the broadcast
        // and not by smoothing.
        Assert.Equal(new Vector3(0f, 4f, -10f), CameraPosition);
        Assert.Equal(1f, _camera.maxPlayerY);
    }

    /// <summary>
    /// The cases pin the switch by width over height: 550/1000 = 0.55 still gets the larger view of
    /// 6.2, while 0.551 already gets 5.2. Wider shapes such as 1080/1920 = 0.5625 stay at 5.2.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, 6.2f)]
    [InlineData(1080, 1920, 5.2f)]
    [InlineData(550, 1000, 6.2f)]
    [InlineData(551, 1000, 5.2f)]
    [InlineData(540, 960, 5.2f)]
    [InlineData(768, 1024, 5.2f)]
    public void The_view_size_follows_the_screen_shape(int width, int height, float size)
    {
        using var rt = new Runtime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        var o = new SceneObject("Main Camera");
        var camera = o.AddComponent<Camera>();
        o.AddComponent<CameraSize>()._camera = camera;
        rt.Frame(1f / 60);
        Assert.Equal(size, camera.OrthographicSize);
    }
}
