namespace EmberMarch.Client;

/// <summary>A job the caller drives by hand: setting <see cref="IsDone"/> only stores the flag.</summary>
public class JobRequest : IAsyncable
{
    public Action? OnComplete { get; set; }
    public float Progress { get; set; }
    public bool IsDone { get; set; }

    public void CheckLogic() { }

    // The name is spelled this way on purpose: scripts call it by name.
    public void Rest()
    {
        Progress = 0;
        IsDone = false;
    }
}
