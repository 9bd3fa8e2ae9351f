namespace Engine;

/// <summary>
/// A data object without a scene (settings, records). Created with its parameterless constructor;
/// never part of a scene and never torn down by scene loads.
/// </summary>
public abstract class DataObject : EngineObject
{
    public static T Create<T>() where T : DataObject, new() => new T { Name = typeof(T).Name };

    public static DataObject Create(Type type)
    {
        if (!typeof(DataObject).IsAssignableFrom(type))
            throw new ArgumentException($"[DataObject] {type.FullName} is not a data object", nameof(type));
        var obj = (DataObject)Activator.CreateInstance(type)!;
        obj.Name = type.Name;
        return obj;
    }
}
