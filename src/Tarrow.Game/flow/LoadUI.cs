using System.Numerics;
using Tarrow.Engine;

/// <summary>The small spinner panels show while they wait for an advertisement.</summary>
public sealed class LoadUI : Behaviour
{
    /// <summary>The spinning picture.</summary>
    public Transform? goLoading;

    // A fixed step per frame, not per second, as the spinner always turned.
    protected override void Update() => goLoading?.Rotate(new Vector3(0, 0, -1.5f));

    public void Show() => SceneObject.SetActive(true);

    public void Hide()
    {
        if (SceneObject.Alive()) SceneObject.SetActive(false);
    }

    /// <summary>Hides after <paramref name="time"/> seconds of scaled game time.</summary>
    public void TimerHide(float time) => Invoke(Hide, time);
}
