namespace HotBag.Engine.Platform.Sdk;

/// <summary>What the store SDK is started with. The client token is a secret: it never appears in the text form.</summary>
public sealed class StoreSdkConfiguration
{
    public required string ClientId { get; init; }

    public required string ClientToken { get; init; }

    /// <summary>HTTPS base address of the game's store-cloud API server.</summary>
    public required string ServerUrl { get; init; }

    public StoreRegion Region { get; init; } = StoreRegion.MainlandChina;

    public override string ToString() => $"client {ClientId}, server {ServerUrl}, region {Region}";
}
