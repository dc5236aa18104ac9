using Xunit.Abstractions;
using Xunit.Sdk;

namespace HotBag.Testing;

/// <summary>
/// xunit's own test framework, which first gives the process temporary per-user folders
/// (<see cref="TestEnvironment"/>): xunit makes it before it finds or runs any test of the assembly. Test projects
/// name it in their TestFramework attribute (tests/Directory.Build.targets does that for each).
/// </summary>
public sealed class IsolatedTestFramework : XunitTestFramework
{
    public IsolatedTestFramework(IMessageSink messageSink)
        : base(messageSink) => TestEnvironment.Isolate();
}
