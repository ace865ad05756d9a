using System.Text.Json;
using System.Text.Json.Nodes;
using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>One server request: its address, fields and answer handler. Built, filled, sent once.</summary>
public sealed class ProtocolBase
{
    private static readonly JsonSerializerOptions s_indented = new()
    {
        WriteIndented = true,
        // The body is read by the server as JSON, never embedded in a page: keep it readable.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string Url = "";
    public ProtocolResultHandler? ResultHander;
    public float SendTime;
    public readonly List<KeyValuePair<string, string>> wwwForm = [];
    public readonly JsonObject requestJson = new();
    public bool encryptDES = true;

    /// <summary>Set when the body could not be enciphered: the request is never sent and the queue fails it.</summary>
    public bool envelopeUnusable;

    /// <summary>
    /// A request the player did not ask for (counts behind a tip, a refresh): it takes no screen lock and, when it
    /// cannot be sent, is dropped quietly with <see cref="onFailed"/> instead of stopping the queue behind the retry box.
    /// </summary>
    public bool background;

    /// <summary>Runs when a background request is given up or refused; its feature falls back to what it holds.</summary>
    public Action? onFailed;

    /// <summary>Adds a text member; a key may be added once.</summary>
    public void AddField(string key, string? value) => requestJson.Add(key, value is null ? null : JsonValue.Create(value));

    /// <summary>Adds an integer member; a key may be added once.</summary>
    public void AddField(string key, int value) => requestJson.Add(key, JsonValue.Create(value));

    /// <summary>Builds the single form field "param" and queues the request; a second send builds it anew.</summary>
    public void Send()
    {
        string text = requestJson.ToJsonString(s_indented);
        envelopeUnusable = false;
        if (encryptDES && !DesProtect.TryDESEncrypt(text, UserInfoManager.instance.encryptKey, out text))
        {
            // Never in the clear: the body would carry the token for anyone on the way to read.
            Log.Error("request to " + Url + " not sent: the envelope key is unusable");
            envelopeUnusable = true;
            ProtocolManager.instance.Send(this);
            return;
        }
        wwwForm.RemoveAll(field => field.Key == RequestMembers.Param);
        wwwForm.Add(new KeyValuePair<string, string>(RequestMembers.Param, text));
        ProtocolManager.instance.Send(this);
    }

    public void PlayResult(string error, string result, ProtocolBase protocol) => ResultHander?.Invoke(error, result, protocol);
}
