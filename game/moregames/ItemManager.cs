using System.Numerics;
using Engine;
using Engine.UI;
using ZEL.Tools.MoreGames;

namespace MoreGamesFetcher;

/// <summary>
/// Drives the more-games screen: spins the loading picture while the catalogue loads, and on a failure
/// shows the no-internet prompt and, a second later, runs <see cref="allCallbacks"/> (the scene sets what
/// they do, such as closing the screen).
/// </summary>
public class ItemManager : Behaviour
{
    /// <summary>Degrees per second the spinner turns about the view axis.</summary>
    public const float SpinDegreesPerSecond = 500f;

    public Action? allCallbacks;
    public Image? loader;
    public Transform? loaderTransform;
    public MoreGames? moreGames;

    /// <summary>Shows the no-internet prompt; set by the scene.</summary>
    public Action? showNoInternet;

    // At the first frame rather than when added: the scene sets the fields after adding the component.
    protected override void Start()
    {
        if (loader != null) loader.Enabled = true;
        if (moreGames != null)
        {
            moreGames.OnDataSucces += OnDataLoaded;
            moreGames.OnDataError += OnDataLoadError;
        }
        StartRoutine(Spin());
    }

    protected override void OnDestroy()
    {
        if (moreGames == null) return;
        moreGames.OnDataSucces -= OnDataLoaded;
        moreGames.OnDataError -= OnDataLoadError;
    }

    public void LoadGamesSimple() => moreGames?.LoadGames();

    public void LoadGamesData() => moreGames?.LoadGames();

    public virtual void OnDataLoaded(bool isNew)
    {
        if (loader != null) loader.Enabled = false;
        allCallbacks?.Invoke();
    }

    public virtual void OnDataLoadError(string error)
    {
        Log.Error(error);
        showNoInternet?.Invoke();
        StartRoutine(AfterError());
    }

    private IEnumerator<Wait> AfterError()
    {
        yield return Wait.ForSeconds(1f);
        allCallbacks?.Invoke();
    }

    private IEnumerator<Wait> Spin()
    {
        while (true)
        {
            if (loader != null && loader.Enabled && loaderTransform != null)
                loaderTransform.Rotate(new Vector3(0, 0, -SpinDegreesPerSecond * SceneObject.Runtime.Time.DeltaTime));
            yield return Wait.NextFrame;
        }
    }
}
