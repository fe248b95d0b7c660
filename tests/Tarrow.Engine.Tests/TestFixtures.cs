using System.Numerics;

namespace Tarrow.Engine.Tests;

/// <summary>A component with an opacity, a tint and an anchored position, standing in for an interface element.</summary>
public sealed class FakeGraphic : Behaviour, IFadeable, IColored, IAnchored
{
    public float Alpha { get; set; } = 1;
    public Color Color { get; set; } = Color.White;
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; }
}

/// <summary>A headless host at a chosen fixed step, with no settings file and a quiet console.</summary>
public static class TestHost
{
    public static HeadlessHost Make(float step = 1f / 60f) =>
        new(new RuntimeOptions { PersistentSettings = false, LogToConsole = false, DataDir = Path.Combine(Path.GetTempPath(), "tarrow-tests") }, step);
}
