namespace PeloriDesktop;

/// <summary>One signed-in account as the platform side holds it. A sign-out ends it; work of an ended session is dropped.</summary>
internal sealed record Session(string Token, string UserId, string DisplayName);
