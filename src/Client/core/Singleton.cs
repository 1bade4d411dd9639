namespace EmberMarch.Client;

/// <summary>
/// One lazily created instance per type. Main thread only, so no lock is taken.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();

    public static bool HaveInstance() => _instance != null;

    /// <summary>Forgets the instance without disposing it; the next access creates a new one.</summary>
    public static void ClearSingleton() => _instance = null;
}
