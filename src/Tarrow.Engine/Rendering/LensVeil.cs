namespace Tarrow.Engine;

/// <summary>
/// Dims the picture of the camera it hangs under (on the camera's object or a child of it) with a
/// flat colour while it is enabled. The renderer folds the veil into every colour the camera draws
/// rather than laying another layer over the window, which would cost a software rasteriser as
/// much as the scene itself.
/// </summary>
public sealed class LensVeil : Behaviour
{
    private Camera? camera;
    private Color color = new(0, 0, 0, 0.5f);

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            if (camera != null) camera.Veil = value;
        }
    }

    protected override void OnEnable()
    {
        camera = GetComponentInParent<Camera>();
        if (camera != null) camera.Veil = color;
    }

    protected override void OnDisable()
    {
        if (camera != null) camera.Veil = Color.Clear;
        camera = null;
    }
}
