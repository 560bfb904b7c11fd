/*
 * Grades log entries: Information goes to standard output, the others to standard error.
 */
namespace Vitrine;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
