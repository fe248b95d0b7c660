using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// A bright band swept across a picture: the object gets its own copy of its material (so pictures
/// sharing one shine independently), and after every frame's updates the band's place, lean, width
/// and colour are handed to it. Something else moves <see cref="Percent"/>: an animation, or a
/// <see cref="ShineSweep"/>.
/// </summary>
public sealed class ImageShineMaterialAnimation : Behaviour
{
    public float Percent = 1;
    public float Angle = 30;
    public float Width = 30;
    public Color ShineColor = Color.White;
    public Material? m_Material;
    public int m_PercentPropertyID = -1, m_AnglePropertyID = -1, m_WidthPropertyID = -1, m_ShineColorPropertyID = -1;

    protected override void Start()
    {
        m_PercentPropertyID = Material.PropertyToID("_Percent");
        m_AnglePropertyID = Material.PropertyToID("_Angle");
        m_WidthPropertyID = Material.PropertyToID("_Width");
        m_ShineColorPropertyID = Material.PropertyToID("_ShineColor");
        if (SceneObject.GetComponent<Graphic>() is { } graphic)
        {
            if (graphic.Material == null) Log.Warning($"{nameof(ImageShineMaterialAnimation)} on {Name}: the graphic has no rendering material.");
            else graphic.Material = m_Material = new Material(graphic.Material);
        }
        else if (SceneObject.GetComponent<Renderer>() is { } renderer)
        {
            if (renderer.Material == null) Log.Warning($"{nameof(ImageShineMaterialAnimation)} on {Name}: the renderer has no shared material.");
            else renderer.Material = m_Material = new Material(renderer.Material);
        }
        if (m_Material == null) Log.Warning("Missing materials for ImageShineMaterialAnimation.");
    }

    protected override void LateUpdate()
    {
        if (m_Material == null) return;
        m_Material.SetFloat(m_PercentPropertyID, Percent);
        m_Material.SetFloat(m_AnglePropertyID, Angle);
        m_Material.SetFloat(m_WidthPropertyID, Width);
        m_Material.SetColor(m_ShineColorPropertyID, ShineColor);
    }
}
