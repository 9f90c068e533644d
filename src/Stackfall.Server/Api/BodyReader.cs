using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Stackfall.Server.Api;

/// <summary>Reads a request body up to a limit, whatever the client claims its length is.</summary>
internal static class BodyReader
{
    public static async Task<(byte[]? Body, IResult? Error)> Read(HttpContext ctx, int max)
    {
        if (ctx.Request.ContentLength is long declared && declared > max) return (null, TooLarge(declared, max));
        // The server's own cap is this limit too (Kestrel stops reading past it); the test host has none, so count here.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } f) f.MaxRequestBodySize = max + 1L;
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        try
        {
            while (true)
            {
                int n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted);
                if (n == 0) break;
                if (buffer.Length + n > max) return (null, TooLarge(null, max));
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(null, max));
        }
        if (buffer.Length == 0) return (null, Errors.BadRequest("empty-body", "the request has no replay in its body"));
        return (buffer.ToArray(), null);
    }

    private static IResult TooLarge(long? declared, int max) => Errors.Of(StatusCodes.Status413PayloadTooLarge, "too-large",
        $"the body {(declared is long d ? $"has {d} bytes" : "is larger than the limit")}; at most {max} bytes are taken");
}

/// <summary>Reads a small JSON body with a clear error for anything that is not one.</summary>
internal static class JsonBody
{
    private static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    public static async Task<(T? Value, IResult? Error)> Read<T>(HttpContext ctx, int max) where T : class
    {
        var (bytes, error) = await BodyReader.Read(ctx, max);
        if (error != null) return (null, error);
        try
        {
            return (JsonSerializer.Deserialize<T>(bytes, Options), null);
        }
        catch (JsonException e)
        {
            return (null, Errors.BadRequest("bad-json", $"the body is not the JSON expected: {e.Message}"));
        }
    }
}
