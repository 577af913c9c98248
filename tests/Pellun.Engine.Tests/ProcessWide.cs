namespace Pellun.Engine.Tests;

/// <summary>
/// Tests that change what the whole process shares (environment variables, the console's streams) and so
/// run when no other test does.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";
}
