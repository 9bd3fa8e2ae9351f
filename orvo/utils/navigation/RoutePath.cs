namespace Orvo.SDK.Framework.Utils.Navigation;

/// <summary>
/// The name of one navigation destination: a fixed name ("/setting") or a path parameter ("/:id") under an
/// optional parent. Equality compares the values; the navigator itself matches route paths by instance.
/// </summary>
public sealed class RoutePath : IEquatable<RoutePath>
{
    public static readonly RoutePath Invalid = new("", false, null);

    public RoutePath(string name, bool segmentSpecifier, RoutePath? parent)
    {
        Name = name ?? "";
        SegmentSpecifier = segmentSpecifier;
        Parent = parent;
    }

    private RoutePath()
    {
        Name = Guid.NewGuid().ToString("D");
        IsAnonymous = true;
    }

    /// <summary>A new route path of its own, named by a random id, for pages that nobody navigates to by name.</summary>
    public static RoutePath Anonymous => new();

    public string Name { get; }
    public bool SegmentSpecifier { get; }
    public RoutePath? Parent { get; }
    public bool IsAnonymous { get; }

    /// <summary>"/" + name for a fixed route; the parent's main path + "/:" + name for a segment route.</summary>
    public string MainPath => SegmentSpecifier ? (Parent?.MainPath ?? "") + "/:" + Name : "/" + Name;

    /// <summary>The full path: /setting for a fixed route, /setting/:id for a segment route under it.</summary>
    public string Path => SegmentSpecifier ? MainPath : (Parent?.Path ?? "") + MainPath;

    /// <summary>The path with the segment value put in and the query appended ("?a=1&amp;b=2", in map order).</summary>
    public string PathWithParams(string? segmentPath, IEnumerable<KeyValuePair<string, string>>? queryParams)
    {
        var path = Path;
        if (SegmentSpecifier)
        {
            if (segmentPath == null)
                throw new InvalidOperationException("The route(" + path + ") needs to provide segment path parameters!!");
            path = path.Replace(":" + Name, segmentPath, StringComparison.Ordinal);
        }
        if (queryParams != null)
        {
            var query = string.Join("&", queryParams.Select(p => p.Key + "=" + p.Value));
            if (query.Length > 0) path += "?" + query;
        }
        return path;
    }

    public bool Equals(RoutePath? other)
        => other is not null
           && string.Equals(Name, other.Name, StringComparison.Ordinal)
           && SegmentSpecifier == other.SegmentSpecifier
           && ReferenceEquals(Parent, other.Parent)
           && IsAnonymous == other.IsAnonymous;

    public override bool Equals(object? obj) => obj is RoutePath r && Equals(r);

    public override int GetHashCode()
        => HashCode.Combine(StringComparer.Ordinal.GetHashCode(Name), SegmentSpecifier,
            Parent is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Parent), IsAnonymous);

    public override string ToString() => Path;
}
