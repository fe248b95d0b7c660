/// <summary>Hears a list's scroll position change and its drag phases, as horizontal and vertical normalized positions.</summary>
public interface IOnScrollChangeListener
{
    void OnScrollChange(float x, float y);
    void OnScrollDragBegin(float x, float y);
    void OnScrollDrag(float x, float y);
    void OnScrollDragEnd(float x, float y);
}
