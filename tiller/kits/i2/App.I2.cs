namespace Tiller;

/// <summary>The application root's localisation kit, which the mail kit reaches; the root fills it when it wakes.</summary>
public partial class App
{
    public static I2Kit? I2 { get; set; }
}
