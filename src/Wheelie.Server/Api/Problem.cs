namespace Wheelie.Server.Api;

/// <summary>
/// A refused request in the standard problem-details form: <c>status</c>, a short <c>title</c>, the <c>detail</c>,
/// a stable <c>code</c> a client can switch on and, when one field of the request is at fault, <c>errors</c> naming it.
/// A refused limit also names the <c>limit</c>.
/// </summary>
public sealed class ProblemException(int status, string code, string detail, string? field = null, string? limit = null) : Exception(detail)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    public string? Field { get; } = field;
    public string? Limit { get; } = limit;

    public static ProblemException BadField(string field, string code, string detail) => new(400, code, detail, field);

    public IResult ToResult()
    {
        var extensions = new Dictionary<string, object?> { ["code"] = Code };
        if (Field != null) extensions["errors"] = new Dictionary<string, string[]> { [Field] = [Message] };
        if (Limit != null) extensions["limit"] = Limit;
        return Results.Problem(detail: Message, statusCode: Status, title: Titles(Status), type: "https://wheelie.invalid/problems/" + Code, extensions: extensions);
    }

    private static string Titles(int status) => status switch
    {
        400 => "The request is not valid",
        401 => "No player named",
        403 => "Not allowed",
        404 => "Not found",
        409 => "Conflict",
        413 => "Too large",
        415 => "Unsupported media type",
        422 => "Refused",
        429 => "Too many requests",
        503 => "Unavailable",
        _ => "Error",
    };
}
