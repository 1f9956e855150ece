using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;

namespace Services.Ads;

/// <summary>
/// The ads test screen, a developer's tool for trying the ads manager by hand (<c>--ads-test</c>): whether
/// the manager is started, the chosen network and state of each ad kind, every network's weight and states,
/// five buttons (start, preload each kind, show each kind) and the outcome of the last show, with the last
/// state reports the manager sent its observers. Not part of the player's flow.
/// </summary>
public sealed class Demo : Behaviour
{
    /// <summary>State reports kept in <see cref="callbacks"/>, newest last.</summary>
    public const int KeptCallbacks = 8;

    /// <summary>Real seconds between two refreshes of the networks' table.</summary>
    public const float TableSeconds = 0.2f;

    public const string StatusFormat = "<b>INIT:</b>\n{0}\n\n\n\n\n\n<b>INTERSTITIAL:</b>\n{1} ({2})\n\n\n\n\n\n<b>REWARDED:</b>\n{3} ({4})";

    /// <summary>The ads manager; found in the scene at creation when not set.</summary>
    public AdsManager? _manager;

    /// <summary>The state summary and the last show's outcome.</summary>
    public Text? status;
    public Text? result;

    /// <summary>Every network of the manager with its weight, readiness and states per kind.</summary>
    public Text? providersText;

    /// <summary>The last state reports, one a line.</summary>
    public Text? callbacks;

    public Button? buttonInit, buttonLaodInt, buttonLoadRew, buttonShowInt, buttonShowRew;

    private readonly Queue<string> _lastCallbacks = new();
    private readonly Action<AdState> _onInterstitial;
    private readonly Action<AdState> _onRewarded;
    private readonly StringBuilder _lines = new();
    // What the texts show now, so they are written only when something changed.
    private (bool init, Provider i, AdState iState, Provider r, AdState rState)? _shown;
    private string _providersShown = "";
    private float _sinceTable = TableSeconds;

    public Demo()
    {
        _onInterstitial = OnInterstitialState;
        _onRewarded = OnRewardedState;
    }

    /// <summary>The last state reports, oldest first.</summary>
    public IReadOnlyCollection<string> LastCallbacks => _lastCallbacks;

    protected override void Awake() => _manager ??= World.FindObjectOfType<AdsManager>();

    protected override void OnEnable()
    {
        if (_manager == null) return;
        _manager.OnInterstitialState.Add(_onInterstitial);
        _manager.OnRewardedState.Add(_onRewarded);
    }

    protected override void OnDisable()
    {
        if (_manager == null) return;
        _manager.OnInterstitialState.Remove(_onInterstitial);
        _manager.OnRewardedState.Remove(_onRewarded);
    }

    public void OnInterstitialState(AdState state)
    {
        Log.Warning("[DEMO] Interstitial state: " + state);
        Keep("Interstitial: " + state);
    }

    public void OnRewardedState(AdState state)
    {
        Log.Warning("[DEMO] Rewarded state: " + state);
        Keep("Rewarded: " + state);
    }

    public void InitAds() => _manager?.Init(false, false);

    public void LoadInterstitial()
    {
        if (_manager != null && !_manager.IsReady(AdType.Interstitial)) _manager.PreLoadNextInterstitial();
    }

    public void LoadRewarded()
    {
        if (_manager != null && !_manager.IsReady(AdType.RewardedVideo)) _manager.PreLoadNextRewardedVideo();
    }

    public void ShowInterstitial()
    {
        if (_manager == null) return;
        var manager = _manager;
        manager.ShowAd(AdType.Interstitial, shown =>
        {
            Log.Warning("[DEMO] Showed Interstitial ? " + (shown ? "True" : "False"));
            SetResult("<color=green>" + manager.GetProviderType(AdType.Interstitial) + " Interstitial Showed!</color>");
        }, failure =>
        {
            Log.Error("[DEMO] Showed Interstitial Failed! " + failure);
            SetResult("<color=red>" + manager.GetProviderType(AdType.Interstitial) + " Interstitial Fail!</color>");
        });
    }

    public void ShowRewarded()
    {
        if (_manager == null) return;
        var manager = _manager;
        manager.ShowAd(AdType.RewardedVideo, shown =>
        {
            Log.Warning("[DEMO] Showed RewardedVideo ? " + (shown ? "True" : "False"));
            SetResult("<color=green>" + manager.GetProviderType(AdType.RewardedVideo) + " RewardedVideo Showed!</color>");
        }, failure =>
        {
            Log.Error("[DEMO] Showed RewardedVideo Failed! " + failure);
            SetResult("<color=red>" + manager.GetProviderType(AdType.RewardedVideo) + " RewardedVideo Fail!</color>");
        });
    }

    protected override void Update()
    {
        if (_manager == null) return;
        var i = _manager.GetState(AdType.Interstitial);
        var r = _manager.GetState(AdType.RewardedVideo);
        var now = (_manager.isInitialized, _manager.GetProviderType(AdType.Interstitial), i, _manager.GetProviderType(AdType.RewardedVideo), r);
        if (_shown != now)
        {
            _shown = now;
            if (status != null) status.Value = string.Format(CultureInfo.InvariantCulture, StatusFormat, Flag(now.Item1), now.Item2, now.Item3, now.Item4, now.Item5);
        }
        SetUsable(buttonInit, !_manager.isInitialized);
        SetUsable(buttonLaodInt, i != AdState.Ready);
        SetUsable(buttonLoadRew, r != AdState.Ready);
        SetUsable(buttonShowInt, i is not (AdState.Loading or AdState.Showing));
        SetUsable(buttonShowRew, r is not (AdState.Loading or AdState.Showing));
        // The table reads every network (and their numbers make new texts), so a few times a second is enough.
        _sinceTable += SceneObject.Runtime.Time.UnscaledDeltaTime;
        if (providersText != null && _sinceTable >= TableSeconds)
        {
            _sinceTable = 0f;
            ShowProviders();
        }
    }

    /// <summary>One line per network: its weight, whether it can show ads here, its two states.</summary>
    private void ShowProviders()
    {
        _lines.Clear();
        foreach (var p in _manager!.providers.Values)
        {
            _lines.Append("<b>").Append(p.Name).Append("</b>  ").Append(p.GetProbability().ToString("0.00", CultureInfo.InvariantCulture));
            if (!p.CanShowAds) _lines.Append("  (no ads here)");
            _lines.Append("\n  I: ").Append(p is IInterstitialVideo iv ? iv.GetStateInterstitial().ToString() : "-");
            _lines.Append("   R: ").Append(p is IRewardedVideo rv ? rv.GetStateRewarded().ToString() : "-").Append('\n');
        }
        // Compared before it is turned into a string, so an unchanged table costs no new text.
        if (Same(_lines, _providersShown)) return;
        _providersShown = _lines.ToString();
        providersText!.Value = _providersShown;
    }

    private static bool Same(StringBuilder lines, string shown)
    {
        if (lines.Length != shown.Length) return false;
        for (int k = 0; k < shown.Length; k++) if (lines[k] != shown[k]) return false;
        return true;
    }

    private void SetResult(string text)
    {
        if (result != null) result.Value = text;
        Keep("Result: " + text);
    }

    private void Keep(string line)
    {
        _lastCallbacks.Enqueue(line);
        while (_lastCallbacks.Count > KeptCallbacks) _lastCallbacks.Dequeue();
        if (callbacks != null) callbacks.Value = string.Join("\n", _lastCallbacks);
    }

    /// <summary>A button that may not be used now takes no press and is drawn faint.</summary>
    private static void SetUsable(Button? button, bool usable)
    {
        if (button == null || button.Interactable == usable) return;
        button.Interactable = usable;
        if (button.SceneObject.GetComponent<Image>() is { } face) face.Color = face.Color.WithAlpha(usable ? 1f : 0.35f);
    }

    private static string Flag(bool value) => value ? "True" : "False";
}
