using HotBag.Tool.Build;

namespace HotBag.Tool.Tests;

/// <summary>The demo hot-fix project, compiled once for the tests that need an assembly but test something else.</summary>
public sealed class HotFixAssemblyFixture
{
    private readonly Lazy<string> _path = new(() => HotFixCompiler.Build(Repository.HotFixProject, "Release", _ => { }));

    public string AssemblyPath => _path.Value;
}

[CollectionDefinition(Name)]
public sealed class BuildCollection : ICollectionFixture<HotFixAssemblyFixture>
{
    public const string Name = "content build";
}
