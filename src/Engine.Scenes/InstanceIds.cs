namespace Engine.Scenes;

/// <summary>One counter for objects and components, so an id also tells creation order across both.</summary>
internal static class InstanceIds
{
    private static int _last;

    public static int Next() => Interlocked.Increment(ref _last);
}
