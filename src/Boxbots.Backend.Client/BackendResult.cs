using System.Diagnostics.CodeAnalysis;

namespace Boxbots.Backend.Client;

/// <summary>The outcome of a call: a value on success, otherwise an error.</summary>
public sealed class BackendResult<T>
{
    private BackendResult(T? value, BackendError? error)
    {
        Value = value;
        Error = error;
    }

    /// <summary>The answer; set when <see cref="IsSuccess"/>.</summary>
    public T? Value { get; }

    /// <summary>Why the call failed; set when not <see cref="IsSuccess"/>.</summary>
    public BackendError? Error { get; }

    [MemberNotNullWhen(true, nameof(Value))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool IsSuccess => Error is null;

    public static BackendResult<T> Success(T value) => new(value, null);

    public static BackendResult<T> Failure(BackendError error) => new(default, error);

    public override string ToString() => IsSuccess ? $"ok: {Value}" : $"error {Error.Code}: {Error.Message}";
}
