namespace Velk.Logger;

/// <summary>Marks a log source: the tagged <see cref="VelkLogger"/> operations put the object's text before the message.</summary>
public interface IDebuger
{
}
