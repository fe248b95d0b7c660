namespace Tarrow.Engine;

/// <summary>The kinds of sound the player sets a volume for.</summary>
public enum AudioBus { Effects = 0, Music = 1 }
