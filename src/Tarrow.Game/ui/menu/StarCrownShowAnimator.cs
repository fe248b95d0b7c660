using System.Numerics;
using Tarrow.Engine;

/// <summary>
/// One star or crown marker: the settlement's reveal, a song card's star (dimmed, lit, or lit
/// after a delay) and the in-level star column's pop and line.
/// </summary>
public sealed class StarCrownShowAnimator : Behaviour
{
    public Animator? animator;
    /// <summary>The lit-star picture on a song card.</summary>
    public SceneObject? goSatr;
    public bool isStart = true;
    public bool isAnimator = true;
    public float playAnimatorTime;
    public float playAniValue;
    public bool isPlayAnimator;
    public bool isSettlement = true;

    private static readonly Color Dim = new(1, 1, 1, 0.5f);
    private static readonly Color InLevelDim = new(1, 1, 1, 0.3f);
    private Image? ownImage;

    private Image? OwnImage => ownImage ??= GetComponent<Image>();
    private SceneObject? AnimatedPart => animator?.SceneObject;

    protected override void Update()
    {
        if (!isPlayAnimator) return;
        playAniValue += Time.DeltaTime;
        if (playAniValue < playAnimatorTime) return;
        isPlayAnimator = false;
        HomeStar();
    }

    // Settlement reveal --------------------------------------------------------------------

    public void SettlementEnd()
    {
        isSettlement = true;
        AnimatedPart?.SetActive(false);
    }

    public void SettlementStart()
    {
        if (!isSettlement) return;
        AnimatedPart?.SetActive(true);
        animator?.Play("Win_Star", 0, 0f);
        isSettlement = false;
    }

    // Song card stars ------------------------------------------------------------------------

    public void Normal() => GoStarHide();

    public void HomeStarLoop() => GoStarShow();

    private void GoStarHide()
    {
        if (animator != null) animator.Enabled = false;
        if (goSatr == null) return;
        goSatr.SetActive(false);
        var img = goSatr.GetComponent<Image>();
        if (img != null) img.Color = Dim;
    }

    private void GoStarShow()
    {
        if (animator != null) animator.Enabled = false;
        if (goSatr == null) return;
        goSatr.SetActive(true);
        var img = goSatr.GetComponent<Image>();
        if (img != null) img.Color = Color.White;
    }

    /// <summary>Lights the card star after <paramref name="time"/> seconds of scaled time.</summary>
    public void Init(float time)
    {
        playAnimatorTime = time;
        playAniValue = 0;
        isPlayAnimator = true;
    }

    public void HomeStar()
    {
        if (animator == null) return;
        animator.Enabled = true;
        animator.Play("Home_Star", 0, 0f);
    }

    // In-level column -------------------------------------------------------------------------

    public void DataReduction()
    {
        isStart = true;
        isAnimator = true;
        if (OwnImage != null) OwnImage.Color = InLevelDim;
        AnimatedPart?.SetActive(false);
        Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
    }

    /// <summary>The in-level pop: once per reset.</summary>
    public void Init()
    {
        if (!isStart) return;
        isStart = false;
        if (OwnImage != null)
        {
            var img = OwnImage;
            Tween.Float(0.3f, 1f, 0.3f, v => img.Color = new Color(1, 1, 1, v)).SetTarget(this);
        }
        Transform.TweenScale(new Vector3(1.3f, 1.3f, 1.3f), 0.3f).SetUpdate(true);
    }

    /// <summary>The in-level line animation: once per reset.</summary>
    public void PlayAnimator()
    {
        if (!isAnimator) return;
        isAnimator = false;
        AnimatedPart?.SetActive(true);
        animator?.Play("ScoerLine", 0, 0f);
    }
}
