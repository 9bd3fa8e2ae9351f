using R3;

namespace Orvo.SDK.Framework.Utils.Extensions;

/// <summary>
/// Publishing to subjects that may already have been disposed by their owner: such a publish is dropped
/// instead of throwing into the caller.
/// </summary>
public static class SubjectExtensions
{
    /// <summary>Publishes <paramref name="value"/> unless the subject is disposed.</summary>
    public static void AddEx<T>(this BehaviorSubject<T> subject, T value)
    {
        ArgumentNullException.ThrowIfNull(subject);
        if (subject.IsDisposed) return;
        try { subject.OnNext(value); }
        catch (ObjectDisposedException) { } // disposed by another thread between the test and the publish
    }

    /// <summary>Publishes <paramref name="value"/> unless the subject is disposed.</summary>
    public static void AddEx<T>(this Subject<T> subject, T value)
    {
        ArgumentNullException.ThrowIfNull(subject);
        if (subject.IsDisposed) return;
        try { subject.OnNext(value); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Publishes <paramref name="value"/> only when it differs from the current one (default equality of
    /// <typeparamref name="T"/>); true when it was published, false when equal or the subject is disposed.
    /// </summary>
    public static bool AddIfChanged<T>(this BehaviorSubject<T> subject, T value)
    {
        ArgumentNullException.ThrowIfNull(subject);
        if (subject.IsDisposed) return false;
        try
        {
            if (EqualityComparer<T>.Default.Equals(subject.Value, value)) return false;
            subject.OnNext(value);
            return true;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }
}
