namespace PeloriSDK;

/// <summary>Hears one SDK event: its name (one of <see cref="SdkEvents"/>) and its payload object as JSON text.</summary>
public delegate void SdkEventHandler(string @event, string payloadJson);
