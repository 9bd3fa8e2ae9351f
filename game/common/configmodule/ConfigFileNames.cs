namespace Game.ConfigModule;

/// <summary>The six config table files, in load order.</summary>
public static class ConfigFileNames
{
    public static string[] GetFileNames() =>
        ["lubanconfig_tbglobalconst", "tblanguage", "tbleveldata", "tblevelsort", "tbproducts", "tbshop"];
}
