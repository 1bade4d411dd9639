using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Runs routines for static helpers that have no component of their own; lives until quit.</summary>
public sealed class RoutineHost : SingletonComponent<RoutineHost>
{
    protected override void Awake() => KeepAcrossScenes(GameObject);
}
