namespace Tiller;

/// <summary>When the adapter's driver runs it.</summary>
public enum EUpdateType
{
    UpdateOnAwake = 0,
    UpdateOnViewportChanged = 1,
}
