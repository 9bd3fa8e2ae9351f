namespace Velk.EventSystem;

/// <summary>Any pooled event object; the pool calls <see cref="Release"/> when it takes the object back.</summary>
public interface IEvent
{
    void Release();
}
