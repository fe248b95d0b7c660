using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Services;

/// <summary>
/// The full-screen sponsor card the desktop advertisement plays on. It counts down
/// <see cref="WatchSeconds"/> of real time; the small close button appears after
/// <see cref="CloseDelay"/>, and once the countdown ends the card says the reward is earned and offers
/// a large close button. Its backdrop takes every press while it is open, so nothing behind it can be
/// clicked. Closing tells the network whether the card was watched to the end.
/// </summary>
public sealed class SponsorCard : Behaviour
{
    public const string EarnedText = "Reward earned";
    public const string WatchHint = "Watch to the end to earn your reward.";
    public const string EarnedHint = "Close the card to collect it.";

    /// <summary>The overlay: backdrop and card; inactive while no advertisement shows.</summary>
    public SceneObject? panel;
    public RectTransform? card;
    public Label? countdownText;
    public Label? hintText;
    /// <summary>A ring that fills as the countdown runs, full when the reward is earned.</summary>
    public Image? countdownRing;
    /// <summary>The small "X" in the card's corner: closes at any time once shown.</summary>
    public Button? closeButton;
    /// <summary>The large "CLOSE" that appears with the reward.</summary>
    public Button? claimButton;
    /// <summary>The sponsor's message itself; pressing it counts as a click on the advertisement.</summary>
    public Button? sponsorButton;

    public float WatchSeconds = 5f;
    public float CloseDelay = 1f;

    private DesktopRewardedAdSdk? owner;
    private float watched;
    private int shownSecond = -1;
    private string[] countdownTexts = [];

    public bool IsOpen => owner != null;

    /// <summary>Real seconds the open card has been on screen.</summary>
    public float Watched => watched;

    public bool Earned => watched >= WatchSeconds;

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(Close);
        claimButton?.OnClick.AddListener(Close);
        sponsorButton?.OnClick.AddListener(Clicked);
        panel?.SetActive(false);
    }

    /// <summary>Opens the card for an advertisement of <paramref name="network"/>.</summary>
    public void Open(DesktopRewardedAdSdk network)
    {
        owner = network;
        watched = 0;
        shownSecond = -1;
        int seconds = Math.Max(1, (int)MathF.Ceiling(WatchSeconds));
        if (countdownTexts.Length != seconds + 1)
        {
            countdownTexts = new string[seconds + 1];
            for (int i = 1; i <= seconds; i++) countdownTexts[i] = "Reward in " + i;
            countdownTexts[0] = EarnedText;
        }
        panel?.SetActive(true);
        closeButton?.SceneObject.SetActive(CloseDelay <= 0);
        claimButton?.SceneObject.SetActive(false);
        if (card != null)
        {
            card.LocalScale = new Vector3(0.9f);
            card.TweenScale(1f, 0.25f).SetUpdate(true);
        }
        Show();
    }

    /// <summary>Closes the card; watched to the end, the network grants the reward.</summary>
    public void Close()
    {
        var network = owner;
        if (network == null) return;
        bool earned = Earned;
        owner = null;
        panel?.SetActive(false);
        network.CardClosed(earned);
    }

    private void Clicked() => owner?.CardClicked();

    protected override void Update()
    {
        if (owner == null) return;
        watched += Time.UnscaledDeltaTime;
        Show();
    }

    private void Show()
    {
        if (closeButton != null && !closeButton.SceneObject.ActiveSelf && watched >= CloseDelay) closeButton.SceneObject.SetActive(true);
        float left = MathF.Max(0, WatchSeconds - watched);
        if (countdownRing != null) countdownRing.FillAmount = WatchSeconds > 0 ? 1 - left / WatchSeconds : 1;
        int second = Math.Min(countdownTexts.Length - 1, (int)MathF.Ceiling(left));
        if (second == shownSecond) return;
        shownSecond = second;
        if (countdownText != null) countdownText.Text = countdownTexts[second];
        if (hintText != null) hintText.Text = second == 0 ? EarnedHint : WatchHint;
        if (second == 0 && claimButton != null)
        {
            claimButton.SceneObject.SetActive(true);
            // The reward is earned: the keys' and the pad's focus moves to collecting it.
            FocusNavigator.Current?.Focus(claimButton);
        }
    }
}
