using System.Numerics;

namespace Tarrow.Engine;

/// <summary>A component with an opacity that fades and animations can drive (a canvas group, a picture, a label).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}

/// <summary>A component with a tint colour that tweens and animations can drive.</summary>
public interface IColored
{
    Color Color { get; set; }
}

/// <summary>A transform placed by an anchored position (interface elements).</summary>
public interface IAnchored
{
    Vector2 AnchoredPosition { get; set; }
    Vector2 SizeDelta { get; set; }
}
