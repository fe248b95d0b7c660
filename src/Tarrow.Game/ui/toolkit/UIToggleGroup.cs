using Tarrow.Engine;

/// <summary>The engine's toggle group, as the toggle rows of the interface carry it.</summary>
public sealed class UIToggleGroup : ToggleGroup
{
}
