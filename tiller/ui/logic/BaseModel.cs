namespace Tiller;

/// <summary>A base for panel data models.</summary>
public abstract class BaseModel
{
    public abstract void Initialize();
    public abstract void Dispose();
}
