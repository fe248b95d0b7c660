using Tarrow.Engine;

/// <summary>A star of the in-level progress bar: lit, unlit, or steadily glowing.</summary>
public sealed class NewStarItem : Behaviour
{
    public SceneObject? goStar;
    public Animator? goStarAnimator;

    public void Show() => goStarAnimator?.Play("StarBG", 0, 0f);
    public void Hide() => goStarAnimator?.Play("Normal", 0, 0f);
    public void Resident() => goStarAnimator?.Play("StarBG_Loop", 0, 0f);
}
