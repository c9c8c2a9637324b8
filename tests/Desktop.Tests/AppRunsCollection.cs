namespace Desktop.Tests;

/// <summary>Test classes that run the App one at a time: each start may build the sample package, which the others then use.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppRunsCollection
{
    public const string Name = "App runs";
}
