namespace Tiller;

/// <summary>One free key/value entry of build information.</summary>
[Serializable]
public class BuiltinInfo
{
    public string key = "";
    public string value = "";
}
