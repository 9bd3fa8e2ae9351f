namespace Tiller;

/// <summary>The application's version as the settings asset records it.</summary>
[Serializable]
public class AppInfo
{
    public string appVersion = "";
    public string appBuildCode = "";
}
