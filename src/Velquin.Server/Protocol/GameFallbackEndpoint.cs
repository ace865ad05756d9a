using System.Collections.Frozen;
using Velquin.Protocol;

namespace Velquin.Server.Protocol;

/// <summary>
/// Anything under the game's prefix that no endpoint takes (an unknown path, or a known one with the wrong
/// method) is answered in the protocol's form, enciphered as that path's requests would be.
/// </summary>
public static class GameFallbackEndpoint
{
    public const string Pattern = "/" + GamePaths.Root + "/{**path}";

    public static void MapGameFallback(this IEndpointRouteBuilder routes)
    {
        FrozenDictionary<string, bool>? known = null;
        routes.MapFallback(Pattern, (HttpContext context, GameAnswerWriter writer, EndpointDataSource endpoints) =>
        {
            known ??= endpoints.Endpoints.OfType<RouteEndpoint>()
                .Select(e => (Path: e.RoutePattern.RawText, Game: e.Metadata.GetMetadata<GameEndpointMetadata>()))
                .Where(e => e.Path is not null && e.Game is not null)
                .DistinctBy(e => e.Path, StringComparer.OrdinalIgnoreCase)
                .ToFrozenDictionary(e => e.Path!, e => e.Game!.Ciphered, StringComparer.OrdinalIgnoreCase);
            var path = context.Request.Path.Value ?? "";
            var failure = known.TryGetValue(path, out var ciphered)
                ? GameAnswerWriter.Failure(ResultCode.BadRequest, ErrorMessages.WrongMethod)
                : GameAnswerWriter.Failure(ResultCode.BadRequest, ErrorMessages.UnknownEndpoint);
            // The client deciphers every answer but the configuration's.
            return writer.WriteAsync(context, failure, known.ContainsKey(path) ? ciphered : true);
        });
    }
}
