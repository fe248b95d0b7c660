using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>One combo pop-up: "PREFECT" with its count, "Great" or "Miss".</summary>
public sealed class ComboAnimationShow : Behaviour
{
    public Animator? comboAnimator;
    public List<Label> comboValueText = new();
    public ComboType comboType;
    public string animatorName = "";
    /// <summary>The dark shade under the word, shown in happy time only, where the scene behind is the word's own gold.</summary>
    public SceneObject? shade;

    // The count's text is formatted only when it changes, so a long combo costs nothing per frame.
    private int shownValue = -1;

    public void ShowCombo(int value)
    {
        if (comboType == ComboType.Prefect && value != shownValue)
        {
            shownValue = value;
            for (int i = 0; i < comboValueText.Count; i++) comboValueText[i].SetText($"X{value}");
        }
        animatorName = comboType switch
        {
            ComboType.Miss => "Miss",
            ComboType.Great => "Great",
            ComboType.Prefect => "PREFECT",
            _ => "",
        };
        comboAnimator?.Play(animatorName, 0, 0f);
    }

    public void Show() => comboAnimator?.Play("Normal", 0, 0f);

    public void Shaded(bool on) => shade?.SetActive(on);
}
