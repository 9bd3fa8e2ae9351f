namespace Velk.Logger;

/// <summary>Which log lines <see cref="VelkLogger"/> appends to the daily file.</summary>
public enum SaveMode
{
    None = 0,
    Local_All = 1,
    Local_Error_Only = 2,
}
