using Tarrow.Engine;

namespace Tarrow.Game;

/// <summary>
/// Makes a caption that stands beside a button, such as a tag under a picture, answer a click as the
/// button does, without becoming a second stop for the keys or the pad.
/// </summary>
public sealed class PressesButton : Behaviour, IPointerClickHandler
{
    public Button? Target;

    public void OnPointerClick(PointerEventData data) => Target?.Press();
}
