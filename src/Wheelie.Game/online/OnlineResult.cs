namespace Wheelie.Game;

/// <summary>An online call's outcome: its <see cref="Value"/>, or the <see cref="Failure"/> that stopped it.</summary>
public sealed class OnlineResult<T>
{
    private OnlineResult(T? value, OnlineFailure? failure)
    {
        Value = value;
        Failure = failure;
    }

    public T? Value { get; }
    public OnlineFailure? Failure { get; }

    /// <summary>True when <see cref="Value"/> holds the answer.</summary>
    public bool Ok => Failure == null;

    public static OnlineResult<T> Of(T value) => new(value, null);
    public static OnlineResult<T> Failed(OnlineFailure failure) => new(default, failure);

    public override string ToString() => Ok ? $"ok {Value}" : $"failed {Failure}";
}
