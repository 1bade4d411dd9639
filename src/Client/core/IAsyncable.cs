namespace EmberMarch.Client;

/// <summary>Work that completes over several frames, polled by <see cref="AsyncManager"/>.</summary>
public interface IAsyncable
{
    /// <summary>Completion listeners; when it is raised is up to the implementer.</summary>
    Action? OnComplete { get; set; }

    /// <summary>Progress on a scale the implementer chooses.</summary>
    float Progress { get; set; }

    bool IsDone { get; set; }

    /// <summary>Called once per frame while not done; advances the work and sets <see cref="IsDone"/>.</summary>
    void CheckLogic();
}
