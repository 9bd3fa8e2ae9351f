namespace Velk.UI.Example;

/// <summary>The example view model: a title and a score.</summary>
public class SampleViewModel : ViewModel
{
    public SampleViewModel()
    {
        Title = "Sample UI";
        Score = 0;
    }

    public string Title
    {
        get => GetProperty<string>("Title");
        set => SetProperty("Title", value);
    }

    public int Score
    {
        get => GetProperty<int>("Score");
        set => SetProperty("Score", value);
    }
}
