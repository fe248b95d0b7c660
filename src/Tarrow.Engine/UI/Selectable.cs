using System.Numerics;

namespace Tarrow.Engine;

/// <summary>How a button or toggle shows that it is pressed or disabled.</summary>
public enum SelectionTransition { None, ColorTint, Scale }

/// <summary>
/// The shared part of buttons and toggles: the interactable switch (which canvas groups above can
/// also turn off) and the press transition, a colour tint on <see cref="TargetGraphic"/> faded over
/// <see cref="FadeDuration"/> seconds of real time, or a scale of the object while it is held.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Color tintFrom = Color.White;
    private Color tintTarget = Color.White;
    private float tintElapsed;
    private Vector3 restScale;
    private bool scaled;

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted by the transition; defaults to the graphic on this object.</summary>
    public Graphic? TargetGraphic { get; set; }
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float FadeDuration { get; set; } = 0.1f;
    /// <summary>The object's scale while held, as a multiple of its resting scale.</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>True while the pointer that pressed it is down.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The keys' and pads' focus is on it (<see cref="FocusNavigator"/>); Enter or a pad's A presses it.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Off, the keys and the pad skip it (it is still clickable).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>What a click does, done from the keys or a pad.</summary>
    public abstract void Submit();

    /// <summary>
    /// Left (−1) or right (+1) while focused: a slider or a value stepper changes its value and says
    /// so; anything else returns false and the focus moves instead.
    /// </summary>
    public virtual bool Adjust(int direction) => false;

    /// <summary>The focus came here.</summary>
    public virtual void OnSelect() { }

    /// <summary>The focus left.</summary>
    public virtual void OnDeselect() { }

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        if (focused) OnSelect();
        else OnDeselect();
    }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(Transform);

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        if (Transition == SelectionTransition.Scale && !scaled)
        {
            restScale = Transform.LocalScale;
            Transform.LocalScale = new Vector3(restScale.X * PressedScale, restScale.Y * PressedScale, restScale.Z);
            scaled = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        IsPressed = false;
        RestoreScale();
    }

    protected override void Update()
    {
        if (Transition != SelectionTransition.ColorTint || TargetGraphic == null) return;
        var target = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        if (target != tintTarget)
        {
            tintFrom = TargetGraphic.Tint;
            tintTarget = target;
            tintElapsed = 0;
        }
        if (TargetGraphic.Tint == tintTarget) return;
        tintElapsed += Time.UnscaledDeltaTime;
        float t = FadeDuration <= 0 ? 1 : tintElapsed / FadeDuration;
        TargetGraphic.Tint = t >= 1 ? tintTarget : Color.Lerp(tintFrom, tintTarget, t);
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        RestoreScale();
        if (TargetGraphic != null && Transition == SelectionTransition.ColorTint) TargetGraphic.Tint = Color.White;
        tintTarget = Color.White;
    }

    private void RestoreScale()
    {
        if (!scaled) return;
        scaled = false;
        Transform.LocalScale = restScale;
    }
}
