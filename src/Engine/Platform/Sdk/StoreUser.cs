namespace HotBag.Engine.Platform.Sdk;

/// <summary>A store account that is signed in.</summary>
public sealed record StoreUser(string ObjectId, string Nickname);
