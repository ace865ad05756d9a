/*
 * Builds the protocol's answer objects and writes them to the response, as ciphertext or plain
 * JSON. Success and Failure set the two members common to answers; WriteAsync serialises and
 * sends. TryWriteFailureAsync is the way in for code outside an endpoint handler, and takes the
 * cipher choice from the endpoint's metadata.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velquin.Protocol;

namespace Velquin.Server.Protocol;

/// <summary>Writes answers: JSON text, enciphered exactly when the endpoint's requests are.</summary>
public sealed class GameAnswerWriter(DesCipher cipher)
{
    private static readonly JsonSerializerOptions s_jsonOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static JsonObject Success() => new() { [AnswerMembers.Code] = (int)ResultCode.Ok, [AnswerMembers.ErrorMsg] = "" };

    public static JsonObject Failure(ResultCode code, string errorMessage) =>
        new() { [AnswerMembers.Code] = (int)code, [AnswerMembers.ErrorMsg] = errorMessage };

    public Task WriteAsync(HttpContext context, JsonObject answer, bool ciphered)
    {
        var text = answer.ToJsonString(s_jsonOptions);
        // Refusals also go out as HTTP 200; the client learns of them from "code" in the body.
        context.Response.StatusCode = StatusCodes.Status200OK;
        if (ciphered)
        {
            context.Response.ContentType = "text/plain; charset=utf-8";
            return context.Response.WriteAsync(cipher.Encrypt(text), context.RequestAborted);
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(text, context.RequestAborted);
    }

    /// <summary>Answers a refusal in the protocol's form when the request was for a game endpoint.</summary>
    public async Task<bool> TryWriteFailureAsync(HttpContext context, ResultCode code, string errorMessage)
    {
        var metadata = context.GetEndpoint()?.Metadata.GetMetadata<GameEndpointMetadata>();
        // Once the headers are sent the answer can't be replaced, so false leaves the response
        // untouched.
        if (metadata is null || context.Response.HasStarted)
        {
            return false;
        }
        // Drops any status, headers and buffered body set before the failure.
        context.Response.Clear();
        await WriteAsync(context, Failure(code, errorMessage), metadata.Ciphered);
        return true;
    }
}
