namespace Vitrine.Engine;

/// <summary>Adapts a task to <see cref="IPending"/>.</summary>
public sealed class TaskPending : IPending
{
    public TaskPending(Task task) => Task = task;

    public Task Task { get; }

    public bool IsDone => Task.IsCompleted;
}
