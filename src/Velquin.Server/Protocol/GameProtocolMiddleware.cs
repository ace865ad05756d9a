using Velquin.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Protocol;

/// <summary>
/// For game endpoints: reads the envelope before rate limiting (which partitions by token) and turns any
/// unexpected failure into a protocol answer, so no stack trace ever reaches a client.
/// </summary>
public sealed class GameProtocolMiddleware(
    RequestDelegate next, GameEnvelope envelope, GameAnswerWriter writer, ILogger<GameProtocolMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var metadata = context.GetEndpoint()?.Metadata.GetMetadata<GameEndpointMetadata>();
        if (metadata is null)
        {
            await next(context);
            return;
        }
        var journal = WriteJournal.Begin();
        try
        {
            await envelope.ReadAsync(context, metadata.Ciphered);
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception failure)
        {
            logger.LogError(failure, "Request to {Path} failed", context.Request.Path.Value);
            // Never call a write failed that may have been kept: say so, and let the player look again.
            var message = journal.Uncertain || journal.Committed ? ErrorMessages.OutcomeUnknown : ErrorMessages.ServerError;
            await writer.TryWriteFailureAsync(context, ResultCode.ServerError, message);
        }
    }
}
