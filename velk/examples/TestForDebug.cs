using Engine;

namespace Velk.Logger.Example;

/// <summary>A log source for the logger's tagged calls in example scenes; it does nothing by itself.</summary>
public class TestForDebug : Behaviour, IDebuger
{
}
