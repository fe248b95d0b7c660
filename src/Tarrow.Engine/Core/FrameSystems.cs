namespace Tarrow.Engine;

/// <summary>Where a frame system runs in the frame.</summary>
public enum FramePhase
{
    /// <summary>After input, before Update: the audio clock snapshot.</summary>
    BeforeUpdate,
    /// <summary>After Update and the routines resumed after it: tweens.</summary>
    AfterRoutines,
    /// <summary>After LateUpdate: animators and particles.</summary>
    AfterLateUpdate,
    /// <summary>After the end-of-frame routines and the destroy queue.</summary>
    EndOfFrame,
}

/// <summary>An engine service that the runtime ticks once per frame in its phase.</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }
    /// <summary>Orders systems within a phase, lowest first.</summary>
    int Order => 0;
    /// <summary>Called once when the system joins <paramref name="runtime"/>: a system keeps the runtime it was given, never the thread's current one.</summary>
    void Attached(Runtime runtime) { }
    void Tick();
}

/// <summary>Draws a frame; the desktop host supplies one, the headless host none.</summary>
public interface IFrameRenderer
{
    void Render(Runtime runtime);
}
