namespace Tarrow.Engine;

/// <summary>A pressable element: a press and release over it (without dragging away) calls <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData data) => Press();

    /// <summary>Clicks the button from code, if it is interactable.</summary>
    public void Press() => Submit();

    public override void Submit()
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }
}
