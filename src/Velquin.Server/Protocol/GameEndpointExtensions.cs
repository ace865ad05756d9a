/*
 * Registers a POST route whose handler sees only requests that were read successfully.
 * GameProtocolMiddleware must run first, since it has GameEnvelope store the outcome that this
 * code picks up; the metadata attached here is what makes the middleware act on the route.
 */
using System.Text.Json.Nodes;
using Velquin.Protocol;

namespace Velquin.Server.Protocol;

/// <summary>Maps one endpoint of the game protocol: envelope in, JSON answer out.</summary>
public static class GameEndpointExtensions
{
    public static RouteHandlerBuilder MapGameEndpoint(
        this IEndpointRouteBuilder routes, string path, bool ciphered, Func<GameRequest, HttpContext, Task<JsonObject>> handler) =>
        routes.MapPost(path, async (HttpContext context, GameAnswerWriter writer) =>
            {
                var outcome = GameEnvelope.Get(context);
                JsonObject answer;
                if (outcome?.Request is null)
                {
                    // With no stored outcome at all, the request is refused as malformed.
                    var failure = outcome?.Failure ?? new ProtocolException(ResultCode.BadRequest, ErrorMessages.NotAForm);
                    answer = GameAnswerWriter.Failure(failure.Code, failure.Message);
                }
                else
                {
                    try
                    {
                        // Only ProtocolException becomes an answer here; other exceptions travel
                        // up to the middleware, which logs them and answers.
                        answer = await handler(outcome.Request, context);
                    }
                    catch (ProtocolException refusal)
                    {
                        answer = GameAnswerWriter.Failure(refusal.Code, refusal.Message);
                    }
                }
                await writer.WriteAsync(context, answer, ciphered);
            })
            .WithMetadata(new GameEndpointMetadata(ciphered))
            .DisableAntiforgery();
}
