namespace Tarrow.Kv;

/// <summary>Kind of a note and state of the wheel; also the fail type of a lost song.</summary>
public enum BeatType { None = 0, Triangle = 1, Square = 2, Circular = 3, RollLeft = 4, RollRight = 5 }

/// <summary>Segment of a roll long press.</summary>
public enum LongPressType { None = 0, First = 1, Middle = 2, End = 3 }

/// <summary>Grade of a judgement.</summary>
public enum ComboType { None = -1, Miss = 0, Great = 1, Prefect = 2 }
