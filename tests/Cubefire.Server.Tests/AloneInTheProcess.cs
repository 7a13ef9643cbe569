namespace Cubefire.Server.Tests;

/// <summary>
/// Tests that weigh the process's memory run alone, after the others: what tests alongside allocate would count as
/// the server's growth.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneInTheProcess
{
    public const string Name = "alone in the process";
}
