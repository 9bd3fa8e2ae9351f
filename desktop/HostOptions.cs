namespace Kestrolan.Desktop;

/// <summary>Command-line options of the desktop host.</summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public string? Error { get; init; }

    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--frames":
                    if (!int.TryParse(Next(), out var n) || n < 1) return o with { Error = "--frames needs a positive number" };
                    o = o with { Frames = n };
                    break;
                case "--screenshot":
                    var path = Next();
                    if (string.IsNullOrWhiteSpace(path)) return o with { Error = "--screenshot needs a path" };
                    o = o with { Screenshot = Path.GetFullPath(path) };
                    break;
                case "--data-dir":
                    var dir = Next();
                    if (string.IsNullOrWhiteSpace(dir)) return o with { Error = "--data-dir needs a path" };
                    o = o with { DataDir = Path.GetFullPath(dir) };
                    break;
                default:
                    return o with { Error = $"unknown option '{args[i]}'" };
            }
        }
        return o;
    }
}
