using System.Text.Json;
using System.Text.Json.Serialization;

namespace HotBag.Engine.Platform.Sdk;

/// <summary>
/// The store login's access token. Its JSON text carries the five members in this order; the text form of the
/// record never shows the token or the key.
/// </summary>
public sealed class StoreAccessToken
{
    [JsonPropertyName("kid")]
    [JsonPropertyOrder(0)]
    public required string Kid { get; init; }

    [JsonPropertyName("accessToken")]
    [JsonPropertyOrder(1)]
    public required string AccessToken { get; init; }

    [JsonPropertyName("tokenType")]
    [JsonPropertyOrder(2)]
    public required string TokenType { get; init; }

    [JsonPropertyName("macKey")]
    [JsonPropertyOrder(3)]
    public required string MacKey { get; init; }

    [JsonPropertyName("macAlgorithm")]
    [JsonPropertyOrder(4)]
    public required string MacAlgorithm { get; init; }

    public string ToJson() => JsonSerializer.Serialize(this, StoreAccessTokenJson.Default.StoreAccessToken);

    public override string ToString() => $"access token {Kid} ({TokenType}, {MacAlgorithm})";
}

[JsonSerializable(typeof(StoreAccessToken))]
internal sealed partial class StoreAccessTokenJson : JsonSerializerContext;
