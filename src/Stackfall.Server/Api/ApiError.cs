namespace Stackfall.Server.Api;

/// <summary>Every error the API answers: a short code a program can test and a sentence a person can read.</summary>
public sealed record ApiError(string Error, string Message);

internal static class Errors
{
    public static IResult Of(int status, string error, string message) => Results.Json(new ApiError(error, message), statusCode: status);

    public static IResult BadRequest(string error, string message) => Of(StatusCodes.Status400BadRequest, error, message);

    public static IResult Unauthorized(string message) => Of(StatusCodes.Status401Unauthorized, "unauthorized", message);

    public static IResult NotFound(string what) => Of(StatusCodes.Status404NotFound, "not-found", what);
}
