namespace Tiller;

/// <summary>Base of one row of a config table.</summary>
public class TableItemBase
{
}
