namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>An ad loading strategy by name. Unlike platforms, strategies are not registered: each <see cref="Define"/> makes a new one.</summary>
public sealed class AdStrategy
{
    public static readonly AdStrategy AdStrategy_Default = new("Default");
    public static readonly AdStrategy AdStrategy_Multiple = new("Mab");

    private AdStrategy(string name) => Name = name;

    public string Name { get; }

    public static AdStrategy Define(string name) => new(name ?? throw new ArgumentNullException(nameof(name)));

    public override string ToString() => Name;
}
