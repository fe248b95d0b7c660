using Tarrow.Kv;

/// <summary>The pause button opens the pause panel.</summary>
public sealed partial class InternalUIController
{
    public StopUIPanel? stopUIPanel;

    partial void ShowPausePanel() => (stopUIPanel ?? StopUIPanel.Instance)?.Show();
}
