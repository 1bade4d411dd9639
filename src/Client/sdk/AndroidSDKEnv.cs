namespace EmberMarch.Client;

/// <summary>The Android environment: holds the application's current activity, read from the engine's Java player class.</summary>
public sealed class AndroidSDKEnv : SDKEnvBase
{
    public const string PlayerClass = JavaNames.PlayerClass;
    public const string ActivityField = JavaNames.ActivityField;

    private static JavaObjectProxy? _curActivety;

    /// <summary>The stored activity; null before Init and after Close.</summary>
    public static JavaObjectProxy? CurActivity => _curActivety;

    /// <summary>0 when the activity was obtained, -1 when the player class has none. A Java failure is raised.</summary>
    public override int Init()
    {
        JavaObjectProxy? activity;
        using (var player = new JavaClassProxy(PlayerClass))
            activity = player.GetStatic<JavaObjectProxy>(ActivityField);

        // A second Init must not leak the reference it replaces.
        var previous = _curActivety;
        _curActivety = activity;
        if (previous is not null && !ReferenceEquals(previous, activity)) previous.Dispose();
        return activity is null ? -1 : 0;
    }

    public override void Close()
    {
        var activity = _curActivety;
        _curActivety = null;
        activity?.Dispose();
    }
}
