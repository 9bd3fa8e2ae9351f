namespace Engine;

/// <summary>Deep copy of object trees for Instantiate.</summary>
internal static class ObjectCloner
{
    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
        => throw new NotImplementedException("[ObjectCloner] cloning is not built yet");
}
