using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Velquin.Protocol;
using Velquin.Server.Endpoints;
using Velquin.Server.Options;
using Velquin.Server.Protocol;

namespace Velquin.Server.Hosting;

/// <summary>
/// Runs the code of a game's first two requests (the configuration and the device login) once inside the process,
/// so that the first player does not wait for the endpoint services to be built, for the first envelopes to be read,
/// the first answers written and enciphered, or for the first account lookup. Nothing goes over the network or
/// through the rate limits, nothing is written to the store, and the answers go nowhere.
/// </summary>
internal static class RequestPathWarmUp
{
    /// <summary>Devices are named by 32 hex digits, so no account has this one.</summary>
    internal const string NoDevice = "warm-up";

    /// <param name="storePrepared">The store's preparation, waited for before the store is used.</param>
    public static async Task RunAsync(IServiceProvider services, Task storePrepared, CancellationToken ct)
    {
        var endpoints = services.GetRequiredService<EndpointServices>();
        var envelope = services.GetRequiredService<GameEnvelope>();
        var writer = services.GetRequiredService<GameAnswerWriter>();
        var cipher = services.GetRequiredService<DesCipher>();

        var gameKey = services.GetRequiredService<IOptions<ProtocolOptions>>().Value.GameKey;
        var configuration = Request(services, new JsonObject { [RequestMembers.GameKey] = gameKey }.ToJsonString(), ct);
        await envelope.ReadAsync(configuration, ciphered: false);
        await writer.WriteAsync(configuration, endpoints.SystemConfig.Build(), ciphered: false);

        var login = Request(services, cipher.Encrypt(new JsonObject { [RequestMembers.Uuid] = NoDevice }.ToJsonString()), ct);
        await envelope.ReadAsync(login, ciphered: true);
        await storePrepared;
        if (GameEnvelope.Get(login)?.Request is { } read)
        {
            await endpoints.Store.FindAccountByUuidAsync(read.RequireString(RequestMembers.Uuid), ct);
        }
        await writer.WriteAsync(login, GameAnswerWriter.Failure(ResultCode.TokenInvalid, ErrorMessages.UnknownDevice), ciphered: true);
    }

    /// <summary>A request as the game sends it: a form whose one field carries the envelope. Its answer is dropped.</summary>
    private static DefaultHttpContext Request(IServiceProvider services, string param, CancellationToken ct)
    {
        var body = Encoding.UTF8.GetBytes(RequestMembers.Param + "=" + Uri.EscapeDataString(param));
        var context = new DefaultHttpContext { RequestServices = services, RequestAborted = ct };
        context.Request.Method = HttpMethods.Post;
        context.Request.ContentType = "application/x-www-form-urlencoded";
        context.Request.ContentLength = body.Length;
        context.Request.Body = new MemoryStream(body);
        return context;
    }
}
