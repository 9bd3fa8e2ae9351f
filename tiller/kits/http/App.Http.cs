namespace Tiller;

/// <summary>The application root's HTTP kit, which local storage's cloud copy reaches; the root fills it when it wakes.</summary>
public partial class App
{
    public static HttpKit? Http { get; set; }
}
