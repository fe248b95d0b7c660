/*
 * Drives a level's progress bar through a cycle that InitShow opens and InitHide closes. InitShow
 * creates the stars and places them along the bar, and while that list is empty the progress
 * methods return without drawing. ProgressUpDate then moves the fill and switches stars as
 * progress crosses their thresholds, while ScoreUpDate runs a tween that writes the score text
 * through SetShownScore. InitHide destroys the stars and zeroes the score, so the next InitShow
 * can build again.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>The bar at the top of a level: fills with the song's progress, lights three stars, counts the score up.</summary>
public sealed class ProgressScoreUIPanel : Behaviour
{
    public Label? scoreText;
    public Image? progressImage;
    public Image? progressBG;
    public Image? scoreTextBG;
    public Prefab? goStar;
    public Transform? goParent;
    public readonly List<Transform> starList = new();
    public float starWidth, starPosX, starPosY;
    /// <summary>
    /// Stars counted as lit, 0 to 3. ProgressUpDate moves it and InitShow zeroes it;
    /// ProgressStarShow leaves it alone.
    /// </summary>
    public int starCrownCount;

    private static readonly Color HappyPhase = new(0.988f, 0.886f, 0.411f, 1);
    private static readonly Color DefaultPhaseColor = new(0.011f, 0.796f, 0.843f, 1);
    private int shownScore;
    private Tween scoreTween;
    private Action<float>? setShownScore;

    /// <summary>
    /// Without a GameCacheData instance the fallback thresholds apply, so i must be 0, 1 or 2.
    /// </summary>
    private static float Threshold(int i) => GameCacheData.Instance?.GetStarCrownPercentage(i) ?? new[] { 0.3f, 0.65f, 1f }[i];

    private NewStarItem? Star(int i) => i < starList.Count ? starList[i].SceneObject.GetComponent<NewStarItem>() : null;

    public void InitShow()
    {
        // A filled list means the stars already exist, so a repeated call creates no duplicates.
        if (starList.Count > 0 || goStar == null || progressBG == null) return;
        starCrownCount = 0;
        var bg = progressBG.RectTransform;
        starWidth = bg.Rect.Width;
        starPosX = bg.AnchoredPosition.X;
        starPosY = bg.AnchoredPosition.Y;
        for (int i = 0; i < 3; i++)
        {
            var star = goStar.Instantiate(goParent);
            star.Transform.LocalScale = Vector3.One;
            star.Transform.LocalPosition = Vector3.Zero;
            star.SetActive(true);
            starList.Add(star.Transform);
        }
        SceneObject.SetActive(true);
        for (int j = 0; j < starList.Count; j++)
        {
            Star(j)?.Hide();
            // The threshold is a fraction of the bar's width: at 0.3 on a bar 400 wide, the star
            // stands 120 from starPosX.
            if (starList[j] is RectTransform rt) rt.AnchoredPosition = new Vector2(Threshold(j) * starWidth + starPosX, starPosY);
        }
    }

    public void ProgressUpDate(float progress)
    {
        if (starList.Count == 0) return;
        if (progress >= Threshold(2) && starCrownCount <= 2) { Star(2)?.Show(); starCrownCount = 3; }
        else if (progress >= Threshold(1) && starCrownCount <= 1) { Star(1)?.Show(); starCrownCount = 2; }
        else if (progress >= Threshold(0) && starCrownCount <= 0) { Star(0)?.Show(); starCrownCount = 1; }
        if (progressImage != null) progressImage.FillAmount = progress;
        // Falling progress takes back one star per call: from three stars, a drop to 0.1 needs
        // three calls to reach none.
        if (starCrownCount == 1 && progress < Threshold(0)) { Star(0)?.Hide(); starCrownCount = 0; return; }
        if (starCrownCount == 2 && progress < Threshold(1)) { Star(1)?.Hide(); starCrownCount = 1; return; }
        if (starCrownCount == 3 && progress < Threshold(2)) { Star(2)?.Hide(); starCrownCount = 2; }
    }

    public void ProgressStarShow(float value)
    {
        if (starList.Count == 0) return;
        // With the fallback thresholds, 0.7 gives n = 2, so the first two stars get Resident.
        int n = value >= Threshold(2) ? 3 : value >= Threshold(1) ? 2 : value >= Threshold(0) ? 1 : 0;
        for (int i = 0; i < n; i++) Star(i)?.Resident();
        if (progressImage != null) progressImage.FillAmount = value;
    }

    /// <summary>Counts the score up from what is shown, in 0.3 s of real time (it runs on while paused).</summary>
    public void ScoreUpDate(int scoreValue)
    {
        // The old tween must stop first, or two would write the same text. The new one starts from
        // shownScore, so an interrupted count continues from the number on screen.
        scoreTween.Kill();
        setShownScore ??= SetShownScore;
        scoreTween = Tween.Float(shownScore, scoreValue, 0.3f, setShownScore).SetUpdate(true).SetTarget(this);
    }

    private void SetShownScore(float v)
    {
        int n = (int)MathF.Floor(v);
        // The tween reports fractions; the text is rewritten only when the whole number changes.
        if (n == shownScore) return;
        shownScore = n;
        scoreText?.SetText($"{n}");
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        ProgressStarShow(RhythmGameController.Instance?.MusicProgress ?? 0);
    }

    public void DeathShow()
    {
        InitShow();
        var rgc = RhythmGameController.Instance;
        ProgressStarShow(rgc?.MusicProgress ?? 0);
        // Set directly, without a count, so a later ScoreUpDate starts from this score.
        shownScore = rgc?.score ?? 0;
        scoreText?.SetText($"{shownScore}");
    }

    public void Hide() => SceneObject.SetActive(false);

    public void Death() => SceneObject.SetActive(false);

    public void InitHide()
    {
        if (progressImage != null) progressImage.FillAmount = 0;
        // Killed before the reset, since a running count would overwrite the zero.
        scoreTween.Kill();
        shownScore = 0;
        if (scoreText != null) scoreText.Text = "0";
        foreach (var s in starList) s.SceneObject.Destroy();
        starList.Clear();
        SceneObject.SetActive(false);
    }

    public void PhaseTransformation()
    {
        if (scoreTextBG != null) scoreTextBG.Color = HappyPhase;
    }

    public void DefaultPhase()
    {
        if (scoreTextBG != null) scoreTextBG.Color = DefaultPhaseColor;
    }
}
