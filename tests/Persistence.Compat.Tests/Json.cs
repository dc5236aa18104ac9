using System.Text.Json;

namespace HotBag.Persistence.Compat.Tests;

/// <summary>Member-by-member comparison: two records are equal when they print the same, nulls and all.</summary>
internal static class Json
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static string Of(object? value) => JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), Options);
}
