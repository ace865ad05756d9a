/*
 * Turns a form post into a checked GameRequest, or into the refusal to answer with. ReadAsync
 * stores either one in the request's Items, and Get hands it to later steps, so the body is read
 * once. ParseAsync works from cheap checks to costly ones: size, form type, field, decryption,
 * JSON, then text rules.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Velquin.Protocol;
using Velquin.Server.Options;

namespace Velquin.Server.Protocol;

/// <summary>Reads the single form field "param" of a request and turns it into a <see cref="GameRequest"/>.</summary>
public sealed class GameEnvelope(IOptions<ProtocolOptions> options, DesCipher cipher)
{
    private const string ItemKey = "Velquin.GameEnvelope";
    private static readonly JsonDocumentOptions s_jsonOptions = new() { MaxDepth = 16 };

    /// <summary>The outcome of reading, kept on the request so the rate limiter and the endpoint share it.</summary>
    public sealed record Outcome(GameRequest? Request, ProtocolException? Failure);

    /// <summary>
    /// Null when ReadAsync has not stored an outcome for this request.
    /// </summary>
    public static Outcome? Get(HttpContext context) => context.Items[ItemKey] as Outcome;

    public async Task ReadAsync(HttpContext context, bool ciphered)
    {
        Outcome outcome;
        try
        {
            outcome = new Outcome(await ParseAsync(context, ciphered), null);
        }
        catch (ProtocolException failure)
        {
            // Exactly one of Request and Failure is set. Other exceptions, such as a cancelled
            // read, pass through and store nothing.
            outcome = new Outcome(null, failure);
        }
        context.Items[ItemKey] = outcome;
    }

    private async Task<GameRequest> ParseAsync(HttpContext context, bool ciphered)
    {
        var request = context.Request;
        var limit = options.Value.MaxBodyBytes;
        // A body sent without a declared length has a null ContentLength, which makes this
        // comparison false; the limit set below then stops it during reading.
        if (request.ContentLength > limit)
        {
            throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.BodyTooLarge);
        }
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
        {
            // Has to be set before the body is read, because the feature turns read-only once
            // reading starts.
            sizeFeature.MaxRequestBodySize = limit;
        }
        if (!request.HasFormContentType)
        {
            throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.NotAForm);
        }

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException failure) when (failure.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Caught ahead of the general case so that an oversized body is not reported as a
            // malformed form.
            throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.BodyTooLarge);
        }
        catch (Exception failure) when (failure is InvalidDataException or BadHttpRequestException or IOException)
        {
            throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.NotAForm);
        }

        if (!form.TryGetValue(RequestMembers.Param, out var values) || values.Count != 1 || string.IsNullOrEmpty(values[0]))
        {
            throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.MissingParam);
        }
        var text = values[0]!;
        if (ciphered)
        {
            text = cipher.TryDecrypt(text) ?? throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.NotCiphered);
        }

        try
        {
            using var document = JsonDocument.Parse(text, s_jsonOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.NotJson);
            }
            // Runs before any handler sees the object, so the typed reads of GameRequest meet only
            // sound strings and unique member names.
            TextRules.Check(document.RootElement);
            // The clone outlives the document, whose pooled memory is released on leaving this
            // block.
            return new GameRequest(document.RootElement.Clone());
        }
        catch (JsonException)
        {
            throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.NotJson);
        }
    }
}
