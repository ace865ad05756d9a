using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole;

/// <summary>
/// Keeps the key ring that signs console cookies and form tokens in the game database, so a session opened on one
/// server instance is good on every other instance behind the same proxy.
/// </summary>
public sealed class StoreKeyRepository(IGameStore store) : IXmlRepository
{
    // The key ring asks synchronously and rarely (at start and when a key is due); the store is asynchronous.
    public IReadOnlyCollection<XElement> GetAllElements() =>
        store.ReadConsoleKeysAsync(CancellationToken.None).GetAwaiter().GetResult().Select(xml => XElement.Parse(xml)).ToList();

    public void StoreElement(XElement element, string friendlyName) =>
        store.AddConsoleKeyAsync(friendlyName, element.ToString(SaveOptions.DisableFormatting), CancellationToken.None).GetAwaiter().GetResult();
}
