using Engine;
using Engine.UI;
using ZelStudio.PlayerSystem.Firebase;

/// <summary>
/// The coins-for-a-video button on the score summary, in one of three looks: available (online, nothing
/// asked: "+25 for a video"), waiting (its video asked and not yet over) and offline (no connection: it
/// cannot be pressed, since no video can come). A video watched to the end grants the coins through the
/// ads caller; the button only shows where the request stands.
/// </summary>
/// <remarks>
/// The connection is read when the summary opens and then once a second of real time while it is open
/// (each read also lets the backend manager notice a change and tell its listeners).
/// </remarks>
public class CoinsForVideoButton : Behaviour
{
    public const string AvailableKey = "summary.coinsVideo";
    public const string WaitingKey = "summary.coinsWaiting";
    public const string OfflineKey = "summary.coinsOffline";

    /// <summary>Seconds of real time between two reads of the connection while the screen is open.</summary>
    public const float ConnectionCheckSeconds = 1f;

    /// <summary>The three looks.</summary>
    public enum Look { Available, Waiting, Offline }

    public Button? button;
    public LocalizedText? words;

    /// <summary>The button's face, drawn dimmer when it cannot be pressed.</summary>
    public Image? face;

    /// <summary>The summary's canvas: the button is alive only while it is open.</summary>
    public Canvas? screen;

    /// <summary>The look shown now.</summary>
    public Look look { get; private set; } = Look.Offline;

    private bool _wasOpen;
    private bool _online;
    private float _sinceCheck;
    private bool _drawn;

    protected override void LateUpdate()
    {
        bool open = screen == null || screen.Enabled;
        if (!open)
        {
            _wasOpen = false;
            return;
        }
        _sinceCheck += Time.UnscaledDeltaTime;
        if (!_wasOpen || _sinceCheck >= ConnectionCheckSeconds)
        {
            _online = FirebaseManager.instance.IsInternetConnected;
            _sinceCheck = 0f;
        }
        _wasOpen = true;
        Show(Decide());
    }

    private Look Decide()
    {
        if (AdsCallerSingleton.isExist)
        {
            var ads = AdsCallerSingleton.instance;
            // A coins video on its way is shown even if the connection drops meanwhile: its end is still coming.
            if (ads.rewardedFor == RewardedFor.Coins && ads.rewardedState != RewardedRequestState.None) return Look.Waiting;
        }
        return _online ? Look.Available : Look.Offline;
    }

    private void Show(Look next)
    {
        if (_drawn && next == look) return;
        _drawn = true;
        look = next;
        if (button != null) button.Interactable = next == Look.Available;
        if (face != null) face.Color = next == Look.Available ? Color.White : SkyHopper.Art.Palette.ScreenButtonUnavailable;
        if (words != null)
        {
            words.key = next switch { Look.Waiting => WaitingKey, Look.Offline => OfflineKey, _ => AvailableKey };
            words.Apply();
        }
    }
}
