namespace Engine.Packages;

/// <summary>Builds the main and fallback URL of a file on the content server. Called from any thread.</summary>
public interface IRemoteUrls
{
    string GetRemoteMainURL(string fileName);
    string GetRemoteFallbackURL(string fileName);
}
