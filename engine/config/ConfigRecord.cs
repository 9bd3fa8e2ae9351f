namespace Engine.Config;

/// <summary>
/// Base of every generated row type: a fixed type id and a hook to resolve references to other tables
/// once every table is built.
/// </summary>
public abstract class ConfigRecord
{
    public abstract int GetTypeId();

    /// <summary>Resolves references to rows of other tables; rows without references do nothing.</summary>
    public virtual void ResolveRef(object tables) { }

    /// <summary>The type id of a row type's name: h = 31·h + character code, from 0, wrapping at 32 bits.</summary>
    public static int ComputeTypeId(string typeName)
    {
        var h = 0;
        unchecked
        {
            foreach (var c in typeName) h = 31 * h + c;
        }
        return h;
    }
}
