namespace Velquin.Game;

/// <summary>Receives a server answer: the transport's error text, the answer text and the request.</summary>
public delegate void ProtocolResultHandler(string error, string result, ProtocolBase protocol);
