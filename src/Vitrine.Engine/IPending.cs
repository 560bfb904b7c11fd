namespace Vitrine.Engine;

/// <summary>Something a routine can wait for: an HTTP request, a background job.</summary>
public interface IPending
{
    bool IsDone { get; }
}
