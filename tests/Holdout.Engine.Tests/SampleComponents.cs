using System.Runtime.CompilerServices;
using Holdout.Engine.Content;

namespace Holdout.Engine.Tests;

/// <summary>The demonstration scenes' components live outside the engine; make them known before any test reads content.</summary>
internal static class SampleComponents
{
    [ModuleInitializer]
    internal static void Register() => ComponentTypes.Register(typeof(Holdout.Samples.SandboxZombie).Assembly);
}
