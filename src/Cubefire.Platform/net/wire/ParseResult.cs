namespace Cubefire.Platform.Net.Wire;

/// <summary>What parsing a packet gave: the message, or why the bytes were refused.</summary>
public readonly record struct ParseResult<T>(T? Value, string? Error) where T : class
{
    public bool Ok => Error is null && Value is not null;

    public static ParseResult<T> Success(T value) => new(value, null);

    public static ParseResult<T> Failure(string error) => new(null, error);
}
