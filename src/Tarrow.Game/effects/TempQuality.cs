using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>A marker placed on objects in the scenes; it does nothing by itself.</summary>
public sealed class TempQuality : Behaviour
{
}
