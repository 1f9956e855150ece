using Engine;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.Hosting;
using ZEL.Tools.MoreGames;
using ZelStudio.Services.Audio;

/// <summary>
/// The full-screen house ad over everything: the creative's icon, title, a line of text and its
/// call to action. An interstitial's close button appears once it has been up for its closable time
/// (3 s from the backend); a rewarded video shows the seconds left until its reward (5 s), its close
/// button is there from the start, and closing it before the count ends earns nothing. A press on the
/// icon or the call to action opens the store link through the browser opener and is reported once.
/// </summary>
/// <remarks>
/// While it is up the game beneath stands still and hears nothing: the world's clock is held (time
/// scale 0), the sound effects playing are held, the run's live flag is cleared (so neither the keys
/// nor the pause menu steer or open anything) and its dim layer takes every press. It counts on real
/// time, so the held clock does not stop its own count. Closing puts all three back as they were
/// before the ad, then answers the ad's show, so a reward's revive (which sets the run live again)
/// comes after and is not undone.
/// </remarks>
public class HouseAdOverlay : Behaviour, IHouseAdView
{
    /// <summary>Closable time of an interstitial whose fill names none (seconds).</summary>
    public const int DefaultClosableSeconds = 3;

    /// <summary>Length of a rewarded video whose fill names none (seconds).</summary>
    public const int DefaultRewardedSeconds = 5;

    /// <summary>No fill keeps the player longer than this (seconds), whatever it asks.</summary>
    public const int MostSeconds = 30;

    /// <summary>
    /// Real seconds an icon that failed (no answer, an error, a picture that does not decode) is not asked for
    /// again; each further failure doubles it, up to <see cref="IconRetryMostSeconds"/>. Meanwhile its ad shows
    /// with the plain tile. An ad comes every few runs, so a broken address costs a request every few minutes
    /// at first and one each half hour at most later, while a passing network fault costs the icon a minute or two.
    /// </summary>
    public const float IconRetrySeconds = 60f;

    /// <summary>The longest a failed icon waits before it is asked for again (seconds).</summary>
    public const float IconRetryMostSeconds = 30 * 60f;

    public Canvas? canvas;

    /// <summary>The creative's icon (also its button) and its title.</summary>
    public Image? icon;
    public Text? title;

    /// <summary>The close button's object, hidden while an interstitial may not be closed yet.</summary>
    public SceneObject? closeButton;

    /// <summary>The count at the top: its words (by key) and the seconds left.</summary>
    public LocalizedText? countdownLabel;
    public Text? countdownNumber;

    /// <summary>Where the store link is opened.</summary>
    public IBrowserOpener? browser;

    /// <summary>The backend's address, for an icon named by a path on it.</summary>
    public Uri? iconRoot;

    /// <summary>The scene's ad screen this view serves; cleared when the view goes.</summary>
    public SceneHouseAdScreen? screen;

    private HouseAd? _ad;
    private HouseAdShow? _show;
    private float _elapsed;
    private int _seconds;
    private int _shownLeft = -1;
    private float _heldTimeScale = 1f;
    private bool _heldEffects;
    private bool _wasLive;
    private RunState? _run;
    // Icons by address: the network has a handful of creatives, each shown many times a session.
    private readonly Dictionary<string, Sprite> _icons = new(StringComparer.Ordinal);
    // Icons that failed, by address: when they may be asked for again (runtime real time) and how many times in a row.
    private readonly Dictionary<string, (double RetryAt, int Failures)> _failedIcons = new(StringComparer.Ordinal);
    // Icons on their way: a second show of the ad meanwhile does not ask again.
    private readonly HashSet<string> _iconsLoading = new(StringComparer.Ordinal);

    /// <summary>The ad on screen, if any.</summary>
    public HouseAd? Current => _ad;

    /// <summary>Real seconds the ad on screen has been up.</summary>
    public float Elapsed => _elapsed;

    /// <summary>The ad on screen can be closed now (a rewarded video always can: early, it earns nothing).</summary>
    public bool CanClose => _ad != null && (_ad.Rewarded || _elapsed >= _seconds);

    /// <summary>The rewarded video on screen has run its whole time.</summary>
    public bool RewardEarned => _ad is { Rewarded: true } && _elapsed >= _seconds;

    protected override void Awake() => _run = RunState.Current;

    // Routines stop with the component, an icon's download among them: asked afresh at its next show.
    protected override void OnDisable() => _iconsLoading.Clear();

    protected override void OnDestroy()
    {
        // The scene is going with the ad up: nothing more is seen, so it ends unwatched.
        if (_ad != null) Finish(watched: false);
        if (screen != null && screen.View == this) screen.View = null;
    }

    public bool TryShow(HouseAd ad, HouseAdShow show)
    {
        if (_ad != null || IsDestroyed || canvas == null) return false;
        _ad = ad;
        _show = show;
        _elapsed = 0f;
        _seconds = ad.Rewarded ? Seconds(ad.DurationSeconds, DefaultRewardedSeconds) : Seconds(ad.ClosableAfterSeconds, DefaultClosableSeconds);
        _shownLeft = -1;
        Hold();
        if (title != null) title.Value = ad.Title;
        ShowIcon(ad);
        canvas.Enabled = true;
        SceneObject.Runtime.Ui.Focus.Clear();
        ShowCount();
        show.Shown();
        return true;
    }

    protected override void Update()
    {
        if (_ad == null) return;
        _elapsed += SceneObject.Runtime.Time.UnscaledDeltaTime;
        ShowCount();
    }

    /// <summary>The close button: ends the ad when it may be closed; a rewarded video closed early earns nothing.</summary>
    public void OnClose()
    {
        if (_ad == null || !CanClose) return;
        Finish(RewardEarned || !_ad.Rewarded);
    }

    /// <summary>The icon or the call to action: opens the store link and reports the click; the ad stays up.</summary>
    public void OnCreativeClicked()
    {
        if (_ad == null) return;
        bool opened = browser?.Open(_ad.Link) ?? false;
        if (!opened) Log.Warning("[Ads] the store link of \"" + _ad.Title + "\" could not be opened");
        _show?.Clicked();
    }

    private void Finish(bool watched)
    {
        var show = _show;
        _ad = null;
        _show = null;
        if (canvas != null) canvas.Enabled = false;
        Release();
        show?.Closed(watched);
    }

    private void Hold()
    {
        var time = SceneObject.Runtime.Time;
        _heldTimeScale = time.TimeScale;
        time.TimeScale = 0f;
        // Effects already held (the pause menu) stay the pause menu's to let go.
        _heldEffects = _heldTimeScale > 0f;
        if (_heldEffects) SoundSystem.PauseGroup(SoundSettings.SoundMixerGroup.SFX, true);
        _wasLive = _run != null && _run.Live;
        if (_run != null) _run.Live = false;
    }

    private void Release()
    {
        SceneObject.Runtime.Time.TimeScale = _heldTimeScale;
        if (_heldEffects) SoundSystem.PauseGroup(SoundSettings.SoundMixerGroup.SFX, false);
        _heldEffects = false;
        if (_run != null && _wasLive) _run.Live = true;
    }

    /// <summary>
    /// The creative's icon: from the cache, else a plain tile until its download arrives. A download that
    /// arrives after its ad has gone is kept for next time but not shown on whatever ad is up now.
    /// </summary>
    private void ShowIcon(HouseAd ad)
    {
        if (icon == null) return;
        var address = IconAddress(ad.Image);
        if (address != null && _icons.TryGetValue(address, out var known))
        {
            icon.Sprite = known;
            icon.Color = Color.White;
            return;
        }
        icon.Sprite = null;
        icon.Color = Palette.NightHigh;
        if (address == null || _iconsLoading.Contains(address)) return;
        double now = SceneObject.Runtime.Time.RealTime;
        if (_failedIcons.TryGetValue(address, out var failed) && now < failed.RetryAt) return;   // the plain tile until then
        _iconsLoading.Add(address);
        GamesLoader.LoadImageData(this, address, bytes =>
        {
            _iconsLoading.Remove(address);
            if (IsDestroyed) return;
            if (!_icons.TryGetValue(address, out var sprite))
            {
                var texture = bytes == null ? null : GamesLoader.ConvertToTexture(bytes);
                if (texture == null)
                {
                    IconFailed(address);
                    return;
                }
                sprite = new Sprite(texture) { Name = address };
                _icons[address] = sprite;
                _failedIcons.Remove(address);
            }
            if (_ad == null || IconAddress(_ad.Image) != address || icon == null || SceneObject.IsGone(icon.SceneObject)) return;
            icon.Sprite = sprite;
            icon.Color = Color.White;
        });
    }

    /// <summary>An icon that did not come (or did not decode): not asked for again for a while, longer each time.</summary>
    private void IconFailed(string address)
    {
        int failures = _failedIcons.TryGetValue(address, out var before) ? before.Failures + 1 : 1;
        float wait = MathF.Min(IconRetryMostSeconds, IconRetrySeconds * MathF.Pow(2f, Math.Min(failures - 1, 16)));
        _failedIcons[address] = (SceneObject.Runtime.Time.RealTime + wait, failures);
        Log.Info("[Ads] the icon " + address + " did not load (" + failures + " in a row); its ad shows without it, asked again in "
            + wait.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>The count's words and number, written only when the whole seconds left change.</summary>
    private void ShowCount()
    {
        if (_ad == null) return;
        int left = Math.Max(0, (int)MathF.Ceiling(_seconds - _elapsed));
        if (left == _shownLeft) return;
        _shownLeft = left;
        string key = _ad.Rewarded ? (left > 0 ? "ad.rewardIn" : "ad.rewardEarned") : (left > 0 ? "ad.closeIn" : "ad.tapToClose");
        if (countdownLabel != null && countdownLabel.key != key)
        {
            countdownLabel.key = key;
            countdownLabel.Apply();
        }
        if (countdownNumber != null)
        {
            countdownNumber.SceneObject.SetActive(left > 0);
            if (left > 0) countdownNumber.Value = CountText(left);
        }
        closeButton?.SetActive(_ad.Rewarded || left == 0);
    }

    private static int Seconds(int asked, int otherwise) => asked <= 0 ? otherwise : Math.Min(asked, MostSeconds);

    private static readonly string[] Counts = BuildCounts();

    private static string[] BuildCounts()
    {
        var texts = new string[MostSeconds + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    private static string CountText(int seconds) => Counts[Math.Clamp(seconds, 0, MostSeconds)];

    /// <summary>The icon's address: an http(s) address as it is, a path on the backend under <see cref="iconRoot"/>; none otherwise.</summary>
    public string? IconAddress(string image)
    {
        if (string.IsNullOrWhiteSpace(image)) return null;
        if (image.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || image.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(image, UriKind.Absolute, out var absolute) ? absolute.AbsoluteUri : null;
        // A path on the backend (the catalogue writes its icon names as they are, spaces and all).
        if (iconRoot == null || image.Contains("://", StringComparison.Ordinal) || image.Contains('\\')) return null;
        return Uri.TryCreate(iconRoot, image.Replace(" ", "%20", StringComparison.Ordinal), out var onBackend) && onBackend.Scheme is "http" or "https"
            ? onBackend.AbsoluteUri : null;
    }
}
