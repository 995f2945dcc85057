using Platform;

namespace Game;

/// <summary>Relays the pointer going down on its object to the listeners of <see cref="OnPress"/>.</summary>
public class PressHandler1 : Behaviour, IPointerDownHandler
{
    public class ButtonPressEvent : UiEvent { }

    public ButtonPressEvent OnPress = new();

    public void OnPointerDown(PointerEventData eventData) => OnPress.Invoke();
}
