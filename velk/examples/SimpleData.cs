namespace Velk.SaveModule.Examples;

/// <summary>A plain class saved through the save manager by key.</summary>
public class SimpleData
{
    public int Score { get; set; }

    public string? PlayerName { get; set; }

    public int Level { get; set; }
}
