namespace Orvo.SDK.Framework.Utils.Navigation;

/// <summary>One change of the top page: the route now on top, the one before it, the arguments and whether it is a dialog.</summary>
public sealed class Routing : IEquatable<Routing>
{
    public static readonly Routing Invalid = new(RoutePath.Invalid, RoutePath.Invalid, "", null);

    public Routing(RoutePath current, RoutePath previous, object? args, bool? isDialog)
    {
        Current = current;
        Previous = previous;
        Args = args;
        IsDialog = isDialog;
    }

    public RoutePath Current { get; }
    public RoutePath Previous { get; }
    public object? Args { get; }
    public bool? IsDialog { get; }

    public bool Equals(Routing? other)
        => other is not null && Equals(Current, other.Current) && Equals(Previous, other.Previous)
           && Equals(Args, other.Args) && IsDialog == other.IsDialog;

    public override bool Equals(object? obj) => obj is Routing r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(Current, Previous, Args, IsDialog);

    public override string ToString() => $"Routing{{current: {Current.Path}, previous: {Previous.Path}, dialog: {IsDialog}}}";
}
