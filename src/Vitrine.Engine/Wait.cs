namespace Vitrine.Engine;

/// <summary>Yield instructions for routines.</summary>
public static class Wait
{
    /// <summary>Resume after the given number of seconds of frame time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume once the task has finished.</summary>
    public static IPending For(Task task) => new TaskPending(task);
}
