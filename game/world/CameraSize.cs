using Engine;

/// <summary>Fits the view to the screen's shape once, at first start: tall screens see more of the level.</summary>
public class CameraSize : Behaviour
{
    /// <summary>Screens at or below this width/height ratio count as tall.</summary>
    public const float TallAspect = 0.55f;

    public const float TallSize = 6.2f;
    public const float NormalSize = 5.2f;

    /// <summary>The camera whose orthographic size is set.</summary>
    public Camera? _camera;

    protected override void Start()
    {
        var camera = _camera ?? GetComponent<Camera>();
        if (camera == null) return;
        camera.OrthographicSize = SizeFor(Screen.Width, Screen.Height);
    }

    /// <summary>Half the view height, in world units, for a screen of this size in pixels.</summary>
    public static float SizeFor(int width, int height) =>
        height > 0 && (float)width / height <= TallAspect ? TallSize : NormalSize;
}
