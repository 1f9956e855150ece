using Engine;
using Engine.UI;
using ZelStudio.PlayerSystem.Firebase;

/// <summary>
/// The revive screen's own part: each time the screen opens, its lower part (<see cref="donwPart"/>, the
/// free revive for a rewarded video) is shown only if the backend reports an internet connection; the
/// coin offer always stays. While the video asked from it is on its way the offer says so and cannot be
/// pressed again; when it ended with nothing granted the offer is back, so the player may choose again,
/// and when no video came at all (none to be had, failed, given up) a note says so.
/// </summary>
/// <remarks>
/// The run controller opens and closes the screen by its canvas (<see cref="screen"/>) and tells this
/// component when it opens it; any other opening is seen here as the canvas turning on, in the frame it
/// happens, before the frame is drawn.
/// </remarks>
public class SaveMeUI : Behaviour
{
    public const string OfferKey = "revive.video";
    public const string WaitingKey = "revive.videoWaiting";

    /// <summary>The lower part of the revive screen: the rewarded-video offer.</summary>
    public SceneObject? donwPart;

    /// <summary>The revive screen's canvas.</summary>
    public Canvas? screen;

    /// <summary>The video offer's button and its words.</summary>
    public Button? videoButton;
    public LocalizedText? videoWords;

    /// <summary>"No video right now", shown after a request of this screen ended with no video.</summary>
    public SceneObject? noVideoNote;

    private bool _wasOpen;
    private bool _askedHere;
    private RewardedRequestState _shownState = (RewardedRequestState)(-1);
    private bool _shownNote = true;

    /// <summary>The screen opened: offer the video only online, and forget the last visit's note.</summary>
    public void OnOpened()
    {
        _wasOpen = true;
        bool online = FirebaseManager.instance.IsInternetConnected;
        donwPart?.SetActive(online);
        _askedHere = false;
        Refresh();
    }

    /// <summary>The video offer was pressed (the button's handler asks the ads caller first).</summary>
    public void OnVideoPressed()
    {
        _askedHere = true;
        Refresh();
    }

    protected override void LateUpdate()
    {
        bool open = screen == null || screen.Enabled;
        if (open && !_wasOpen) OnOpened();
        _wasOpen = open;
        if (open) Refresh();
    }

    private void Refresh()
    {
        var ads = AdsCallerSingleton.isExist ? AdsCallerSingleton.instance : null;
        bool forRevive = ads != null && ads.rewardedFor == RewardedFor.Revive;
        var state = forRevive ? ads!.rewardedState : RewardedRequestState.None;
        if (state != _shownState)
        {
            _shownState = state;
            if (videoButton != null) videoButton.Interactable = state == RewardedRequestState.None;
            if (videoWords != null)
            {
                videoWords.key = state == RewardedRequestState.None ? OfferKey : WaitingKey;
                videoWords.Apply();
            }
        }
        bool note = _askedHere && forRevive && state == RewardedRequestState.None && ads!.lastRewardedNoVideo;
        if (note != _shownNote)
        {
            _shownNote = note;
            noVideoNote?.SetActive(note);
        }
    }
}
