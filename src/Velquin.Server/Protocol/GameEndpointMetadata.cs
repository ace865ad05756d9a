namespace Velquin.Server.Protocol;

/// <summary>Marks an endpoint of the game protocol and says whether its bodies travel enciphered.</summary>
public sealed record GameEndpointMetadata(bool Ciphered);
