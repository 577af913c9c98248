/*
 * Turns a url-encoded request body into a dictionary with one value per field, and offers Required
 * and Optional to read it. The body is first copied to memory under the size cap and only then
 * parsed, so an oversized request is refused before any field is looked at.
 */
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Pellun.Server.Api;

/// <summary>Reads a form body within the body cap, one value per field.</summary>
public static class FormBody
{
    public static async Task<Dictionary<string, string>> ReadAsync(HttpContext ctx, int maxBytes)
    {
        var type = ctx.Request.ContentType;
        if (type == null || !type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            throw new ApiError(415, "not_a_form", "Send the fields as a form (application/x-www-form-urlencoded).");
        // A request without a Content-Length gives null here and passes; the loop below counts its
        // bytes instead.
        if (ctx.Request.ContentLength > maxBytes) throw TooBig(maxBytes);
        var body = new MemoryStream();
        var buf = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(buf, ctx.RequestAborted)) > 0)
            {
                // Checked before writing, so the buffer never exceeds the cap. A body of exactly
                // maxBytes is accepted.
                if (body.Length + n > maxBytes) throw TooBig(maxBytes);
                body.Write(buf, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooBig(maxBytes);
        }
        body.Position = 0;
        Dictionary<string, Microsoft.Extensions.Primitives.StringValues> fields;
        try
        {
            // Going over a limit, such as a 17th value, raises InvalidDataException and becomes
            // the 400 below.
            using var reader = new FormReader(body, Encoding.UTF8) { ValueCountLimit = 16, KeyLengthLimit = 64, ValueLengthLimit = maxBytes };
            fields = await reader.ReadFormAsync(ctx.RequestAborted);
        }
        catch (InvalidDataException e)
        {
            throw new ApiError(400, "bad_form", "The form does not read: " + e.Message);
        }
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in fields)
        {
            if (v.Count != 1) throw new ApiError(400, "bad_form", $"The form gives the field '{Short(k)}' more than once.");
            result[k] = v[0] ?? "";
        }
        return result;
    }

    /// <summary>
    /// Only a missing field is refused; one sent as "build=" comes back as an empty string.
    /// </summary>
    public static string Required(this Dictionary<string, string> form, string field)
        => form.TryGetValue(field, out var v) ? v : throw new ApiError(400, "missing_field", $"The form lacks the field '{field}'.");

    public static string? Optional(this Dictionary<string, string> form, string field) => form.TryGetValue(field, out var v) ? v : null;

    private static ApiError TooBig(int max) => new(413, "body_too_large", $"The request body is larger than {max / 1024} KB.");

    private static string Short(string s) => s.Length > 32 ? s[..32] + "..." : s;
}
