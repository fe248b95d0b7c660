namespace Tarrow.Music;

/// <summary>Oscillator shapes of the melodic parts.</summary>
public enum Waveform { Saw, Square, Pulse, Triangle, Sine }
