using System.Text.Json;
using Config.Global;
using Engine;
using Engine.Config;

namespace Config;

/// <summary>
/// The six config tables, built in a fixed order from a loader that maps a table's file name to its parsed
/// JSON. A table whose file is missing or does not load is logged with its name (and the row and field at
/// fault) and left empty, so the other tables still load and no table is ever null.
/// </summary>
public sealed class Tables
{
    private static readonly JsonElement EmptyArray = JsonDocument.Parse("[]").RootElement.Clone();

    private readonly TbGlobalConst _tbGlobalConst;
    private readonly TbLanguage _tbLanguage;
    private readonly TbLevelData _tbLevelData;
    private readonly TbLevelSort _tbLevelSort;
    private readonly TbProducts _tbProducts;
    private readonly TbShop _tbShop;
    private readonly List<string> _errors = new();

    public Tables(Func<string, JsonElement?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _tbGlobalConst = Build(loader, TbGlobalConst.FileName, static j => new TbGlobalConst(j));
        _tbLanguage = Build(loader, TbLanguage.FileName, static j => new TbLanguage(j));
        _tbLevelData = Build(loader, TbLevelData.FileName, static j => new TbLevelData(j));
        _tbLevelSort = Build(loader, TbLevelSort.FileName, static j => new TbLevelSort(j));
        _tbProducts = Build(loader, TbProducts.FileName, static j => new TbProducts(j));
        _tbShop = Build(loader, TbShop.FileName, static j => new TbShop(j));
        ResolveRef();
    }

    public TbGlobalConst TbGlobalConst => _tbGlobalConst;
    public TbLanguage TbLanguage => _tbLanguage;
    public TbLevelData TbLevelData => _tbLevelData;
    public TbLevelSort TbLevelSort => _tbLevelSort;
    public TbProducts TbProducts => _tbProducts;
    public TbShop TbShop => _tbShop;

    /// <summary>One message per table that could not be loaded and was left empty; none when all loaded.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>The file names of the tables, in the order they are built.</summary>
    public static string[] GetFileNames() =>
        [TbGlobalConst.FileName, TbLanguage.FileName, TbLevelData.FileName, TbLevelSort.FileName, TbProducts.FileName, TbShop.FileName];

    /// <summary>Resolves references between tables (none in this schema; kept so that they can be added).</summary>
    public void ResolveRef()
    {
        _tbGlobalConst.ResolveRef(this);
        _tbLanguage.ResolveRef(this);
        _tbLevelData.ResolveRef(this);
        _tbLevelSort.ResolveRef(this);
        _tbProducts.ResolveRef(this);
        _tbShop.ResolveRef(this);
    }

    private T Build<T>(Func<string, JsonElement?> loader, string name, Func<JsonElement, T> create)
    {
        JsonElement? json;
        try
        {
            json = loader(name);
        }
        catch (Exception e) when (e is ConfigException or IOException or JsonException or InvalidOperationException)
        {
            return Fail(name, $"[Tables] Config table '{name}' could not be read, using an empty table: {e.Message}", create);
        }
        if (json is not { } root || root.ValueKind == JsonValueKind.Undefined)
            return Fail(name, $"[Tables] Config table '{name}' is missing, using an empty table.", create);
        try
        {
            return create(root);
        }
        catch (ConfigException e)
        {
            return Fail(name, $"[Tables] Config table '{name}' failed to load, using an empty table. {e.Message}", create);
        }
    }

    private T Fail<T>(string name, string message, Func<JsonElement, T> create)
    {
        _errors.Add(message);
        LogConsole.Error(message);
        return create(EmptyArray);
    }
}
