namespace Vitrine.Engine;

/// <summary>
/// A value with one owner that tells its readers when it changes. The owner sets <see cref="Value"/>;
/// readers subscribe to <see cref="Changed"/> (or read the value when they need it) and never keep
/// a copy of their own to keep in step by hand.
/// </summary>
public sealed class Bindable<T>
{
    private T _value;

    public Bindable(T initial) => _value = initial;

    /// <summary>Raised after the value changed, with the old and the new value, on the thread that set it.</summary>
    public event Action<T, T>? Changed;

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value))
            {
                return;
            }
            var old = _value;
            _value = value;
            Changed?.Invoke(old, value);
        }
    }

    /// <summary>Subscribes and runs the handler once now with the current value, so a reader starts in step.</summary>
    public void Bind(Action<T, T> handler)
    {
        Changed += handler;
        handler(_value, _value);
    }

    public override string ToString() => _value?.ToString() ?? "";
}
