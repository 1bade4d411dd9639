using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// One scene component per type: the stored one while it lives, else the first active one in the
/// loaded scenes, else a new object named after the type. The created object does not survive scene switches.
/// </summary>
public abstract class SingletonComponent<T> : ScriptComponent where T : SingletonComponent<T>
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (EngineObject.IsAlive(_instance)) return _instance!;
            _instance = EngineObject.FindObjectOfType<T>();
            if (_instance is not null) return _instance;
            var go = new GameObject("Temp");
            _instance = go.AddComponent<T>();
            go.Name = typeof(T).FullName ?? typeof(T).Name;
            return _instance;
        }
    }

    public static bool HaveInstance() => EngineObject.IsAlive(_instance);

    public static void ClearSingleton() => _instance = null;
}
