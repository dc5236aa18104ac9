using System.Reflection.Metadata;

namespace HotBag.Launcher.Persistence;

/// <summary>
/// A class as one stream describes it: its name, the library the stream says it comes from, and its members
/// in stream order with their binary types. Knows which of a record class's fields each member fills, worked
/// out once per stream.
/// </summary>
internal sealed class StreamClass(string name, TypeName typeName, string? library, string[] members, byte[] types, byte[] codes, string?[] classNames)
{
    private RecordShape? _mappedFor;
    private MemberShape?[]? _targets;

    public string Name { get; } = name;

    public TypeName TypeName { get; } = typeName;

    /// <summary>The simple name of the library, for messages; null for the framework's own classes.</summary>
    public string? Library { get; } = library;

    public string[] Members { get; } = members;

    public byte[] Types { get; } = types;

    public byte[] Codes { get; } = codes;

    public string?[] ClassNames { get; } = classNames;

    /// <summary>The allowed class or list shape this class was last found to be, so that each check runs once.</summary>
    public object? CheckedAs { get; set; }

    public string Describe() => Library is null ? Name : Name + ", " + Library;

    /// <summary>For each member in stream order, the field of <paramref name="shape"/> of that name, or null.</summary>
    public MemberShape?[] TargetsFor(RecordShape shape)
    {
        if (_mappedFor == shape && _targets is not null)
        {
            return _targets;
        }

        var targets = new MemberShape?[Members.Length];
        foreach (var member in shape.Members)
        {
            // Of a name written twice, the last one counts.
            var index = Array.LastIndexOf(Members, member.Name);
            if (index >= 0)
            {
                targets[index] = member;
            }
        }

        _mappedFor = shape;
        _targets = targets;
        return targets;
    }

    public int IndexOf(string member) => Array.LastIndexOf(Members, member);
}
